/*
 * Gives the screens one set of colours named by role, so a change here recolours the list, lessons
 * and quiz together.
 */
using Engine;

namespace Glyphwell;

/// <summary>The product's colours, the same as the launcher's.</summary>
public static class Palette
{
    public static readonly Color Background = new(0x0F, 0x1B, 0x2D);
    public static readonly Color Surface = new(0xFF, 0xFF, 0xFF);
    public static readonly Color Primary = new(0x2F, 0x80, 0xED);
    /// <summary>
    /// Equal to `Surface` in value but a separate role, for text on dark or strong fills, so either
    /// can change alone.
    /// </summary>
    public static readonly Color OnPrimary = new(0xFF, 0xFF, 0xFF);
    public static readonly Color Body = new(0x1F, 0x29, 0x37);
    public static readonly Color Muted = new(0x6B, 0x72, 0x80);
    public static readonly Color Accent = new(0xF2, 0xC9, 0x4C);
    public static readonly Color Track = new(0xE5, 0xE7, 0xEB);
    public static readonly Color Right = new(0x27, 0xAE, 0x60);
    public static readonly Color Wrong = new(0xEB, 0x57, 0x57);
    public static readonly Color HeaderText = new(0xC9, 0xD6, 0xE8);
    public const float Radius = 12;
}
