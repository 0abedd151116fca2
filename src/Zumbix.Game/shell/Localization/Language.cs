namespace Zumbix.Game.Shell;

/// <summary>The languages the game speaks. The names are the keys of the text resource and the stored choice.</summary>
public enum Language
{
    English = 0,
    French = 1,
    German = 2,
    Spanish = 3,
    Portuguese = 4,
    Russian = 5,
    Arabic = 6,
    Turkish = 7,
    Ukrainian = 8,
}
