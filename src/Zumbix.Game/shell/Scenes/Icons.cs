using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Shell.Scenes;

/// <summary>Small pictures for the menu bar, drawn in code.</summary>
public static class Icons
{
    public static readonly Sprite Trophy = new("Trophy", (p, r, t) =>
    {
        var c = r.center; var s = r.width;
        var gold = Theme.accent * t;
        p.FillRoundedRect(new RectF(c.X - s * 0.3f, c.Y - s * 0.02f, s * 0.6f, s * 0.42f), s * 0.12f, gold);
        p.FillRing(c + new Vector2(-s * 0.3f, s * 0.22f), s * 0.08f, s * 0.14f, 90, 180, gold);
        p.FillRing(c + new Vector2(s * 0.3f, s * 0.22f), s * 0.08f, s * 0.14f, 90, -180, gold);
        p.FillRect(new RectF(c.X - s * 0.06f, c.Y - s * 0.3f, s * 0.12f, s * 0.3f), gold);
        p.FillRoundedRect(new RectF(c.X - s * 0.22f, c.Y - s * 0.45f, s * 0.44f, s * 0.14f), s * 0.05f, gold);
    });
}
