/*
 * Tells which RichToken field matters: Sprite for icons, Codepoint for characters.
 */
namespace Quellbrook.Engine;

public enum RichTokenKind
{
    Char,
    Sprite,
    LineBreak,
}
