using Quellbrook.Engine;
using Quellbrook.Game.Catalogue;

namespace Quellbrook.Game.UI;

/// <summary>Colours, type sizes, spacing and button looks shared by every menu screen.</summary>
public static class Theme
{
    // ---- colours ----
    public static readonly Color Background = new(0.08f, 0.06f, 0.1f);
    public static readonly Color BackdropTint = new(0.45f, 0.4f, 0.45f);
    public static readonly Color Ink = new(1f, 0.97f, 0.9f);
    public static readonly Color InkDim = new(0.78f, 0.74f, 0.7f);
    public static readonly Color InkDark = new(0.22f, 0.14f, 0.06f);
    public static readonly Color Gold = new(1f, 0.85f, 0.3f);
    public static readonly Color Alert = new(1f, 0.45f, 0.4f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color RowTint = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Highlight = new(1f, 0.9f, 0.45f);

    // ---- type sizes (interface units of the 1080 × 1920 canvas) ----
    public const float TitleSize = 88;
    public const float HeadingSize = 62;
    public const float BodySize = 48;
    public const float SmallSize = 38;
    public const float ButtonTextSize = 56;

    // ---- spacing ----
    public const float Gap = 24;
    public const float Margin = 40;
    public const float HeaderHeight = 200;
    public const float RowHeight = 190;
    public const float BigButtonHeight = 170;
    public const float SmallButtonHeight = 130;
    public const float PanelBorder = 40;

    /// <summary>A kind of button: its picture and the colour of its caption.</summary>
    public readonly record struct ButtonLook(string Colour, Color Caption);

    public static readonly ButtonLook Primary = new("green", Color.White);
    public static readonly ButtonLook Secondary = new("blue", Color.White);
    public static readonly ButtonLook Danger = new("red", Color.White);

    // Dark ink on the light yellow button: white on yellow does not read.
    public static readonly ButtonLook Accent = new("yellow", new Color(0.25f, 0.15f, 0.02f));
    public static readonly ButtonLook Quiet = new("grey", Color.White);

    public static Texture? ButtonTexture(GameHost host, ButtonLook look) => host.Resources.LoadTexture(AssetPaths.Button(look.Colour));
}
