namespace Engine.UI;

/// <summary>A raw texture in a rectangle, through a UV rectangle (fractions of the texture), tinted; a camera picture or video frame shows here.</summary>
public sealed class TextureView : Visual
{
    /// <summary>The texture; null draws nothing.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture as fractions: x, y, width, height (0,0,1,1 the whole).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    protected override void Draw(in UiDrawContext ctx, Rect rect)
    {
        var tex = Texture;
        if (tex == null)
        {
            return;
        }

        var uv = UvRect;
        if (!float.IsFinite(uv.X + uv.Y + uv.Width + uv.Height))
        {
            uv = new Rect(0, 0, 1, 1);
        }

        var src = new Rect(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        Blit(ctx, tex, src, rect, DrawColor);
    }
}
