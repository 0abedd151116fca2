namespace Zumbix.Engine;

/// <summary>A picture drawn in code: it paints itself into a local rectangle with a tint.</summary>
public sealed class Sprite(string name, Action<Painter, RectF, Color> draw)
{
    public string name { get; } = name;
    public void Draw(Painter p, RectF r, Color tint) => draw(p, r, tint);
    public override string ToString() => $"Sprite({name})";
}
