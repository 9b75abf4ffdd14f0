/*
 * Walks the UI trees once per frame and turns their widgets into raylib draw calls in window
 * pixels. Draw collects the roots, sends each through DrawTree with the transparency it inherits,
 * then outlines the focused widget last so nothing on the canvas covers it. DrawTree passes images
 * to DrawImage, particles to DrawParticles and text to the shared TextPainter. Rectangles stay in
 * canvas units, with y pointing up, until the Letterbox converts them, so sizes given directly in
 * pixels must be multiplied by its Scale.
 */
using System.Numerics;
using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// Draws the UI canvas: top rectangles by canvas order, each tree depth-first (children over
/// their parent), every object's image, canvas particles and text, with the group
/// transparency of the panels multiplied down the tree.
/// </summary>
public sealed class UiRenderer
{
    private readonly TextureCache textures;
    private readonly TextPainter text;
    /// <summary>
    /// Refilled by each Draw call and kept between frames, so that a steady frame needs no new
    /// list.
    /// </summary>
    private readonly List<SceneObject> roots = new();

    public UiRenderer(TextureCache textures, TextPainter text)
    {
        this.textures = textures;
        this.text = text;
    }

    public void Draw(GameLoop loop, Letterbox box)
    {
        roots.Clear();
        loop.Ui.CollectRoots(roots);
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            // Starts from the transparency above the root only: DrawTree multiplies in the root's
            // own group, which would otherwise count twice.
            var alpha = root.Parent is null ? 1f : PanelGroup.EffectiveAlpha(root.Parent);
            DrawTree(root, box, alpha);
        }
        // the menu focus, over everything on the canvas
        if (loop.Ui.Focused is { } f && f.IsActiveAndEnabled && loop.Ui.FocusShown)
        {
            var r = box.ToWindow(EventSystem.FocusRect(f));
            var a = PanelGroup.EffectiveAlpha(f.Object);
            // The 4 pixel margin is fixed, while the line scales with the window but never drops
            // below 3 pixels: at scale 0.25, 8 units give 2, so 3 is used.
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), 0.2f, 6, MathF.Max(3f, 8f * box.Scale), new Raylib_cs.Color(255, 214, 107, (int)(255 * a)));
        }
    }

    private void DrawTree(SceneObject o, Letterbox box, float alpha)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = o.Get<ScreenRect>();
        // Without a rectangle the whole branch ends here, children included.
        if (rect is null) return;
        var group = o.Get<PanelGroup>();
        // The parameter is a copy, so the product reaches this object's widgets and descendants
        // but not its siblings: a 0.5 panel inside a 0.5 panel draws at 0.25.
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0.002f) return;

        var r = rect.Rect;
        var behaviours = o.Behaviours;
        // List order is paint order: a later behaviour covers an earlier one on the same object.
        for (var i = 0; i < behaviours.Count; i++)
        {
            switch (behaviours[i])
            {
                case ImageWidget { Enabled: true } img:
                    DrawImage(img, r, box, alpha, o.Get<ButtonWidget>());
                    break;
                case ParticleEffect { Enabled: true, Count: > 0 } p:
                    DrawParticles(p, box, alpha);
                    break;
                case TextWidget { Enabled: true } t:
                    text.Draw(box, r, t.Text, t.Font, t.FontSize, t.Align, t.Wrap, t.LineSpacing, t.Color, t.Shadow, alpha, t.Outline);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Get<ScreenRect>() is not null) DrawTree(children[i], box, alpha);
    }

    private void DrawImage(ImageWidget img, RectF r, Letterbox box, float alpha, ButtonWidget? button)
    {
        var tint = button is { Enabled: true } ? img.Color * button.Tint : img.Color;
        var color = Paint.ToRaylib(tint, alpha);
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var dest = box.ToWindow(r);
        var rotation = -img.Object.Rotation;
        var pivot = img.Require<ScreenRect>().Pivot;
        // The pivot counts from the bottom, window pixels from the top: pivot (0.5, 0) in a 100×40
        // box gives origin (50, 40), the middle of the lower edge.
        var origin = new Vector2(pivot.X * dest.Width, (1 - pivot.Y) * dest.Height);
        var anchor = new Vector2(dest.X + origin.X, dest.Y + origin.Y);

        Texture2D? tex = img.Sprite is { } sprite ? textures.Get(sprite.Texture) : null;
        if (tex is not { } t)
        {
            // A flat colour, or the stand-in for a missing picture.
            Paint.Quad(null, default, anchor, origin, new Vector2(dest.Width, dest.Height), rotation, color);
            return;
        }
        var s = img.Sprite!.Source;
        var src = s is { } px ? new Rectangle(px.X, px.Y, px.Width, px.Height) : Paint.Whole(t);
        // Slicing is tested before tiling, so an image with both set is sliced.
        if (img.SliceBorder > 0)
        {
            Paint.NineSlice(t, src, Paint.Snap(dest), img.SliceBorder, img.SliceBorder * img.SliceScale * box.Scale, color);
            return;
        }
        if (img.Tiled)
        {
            var tile = new Vector2(src.Width, src.Height) * (img.TileScale * box.Scale);
            Paint.Tiled(t, src, anchor, origin, new Vector2(dest.Width, dest.Height), tile, rotation, false, color, View(box), img.TextureOffset);
            return;
        }
        // Only a whole picture scrolls; shifting a cut-out source would show its neighbours in the
        // same texture.
        if (img.TextureOffset != Vector2.Zero && s is null)
        {
            // Scrolling: the picture repeats, so an offset wraps around.
            src.X += img.TextureOffset.X * t.Width;
            // Subtracted because source rows run downwards: an offset of 0.25 on a 64 pixel high
            // picture moves the source up 16 pixels.
            src.Y -= img.TextureOffset.Y * t.Height;
        }
        Paint.Quad(t, src, anchor, origin, new Vector2(dest.Width, dest.Height), rotation, color);
    }

    private void DrawParticles(ParticleEffect p, Letterbox box, float alpha)
    {
        // Canvas effects simulate in canvas units (origin bottom-left).
        var dot = textures.Get(p.Picture ?? Paint.ParticlePicture);
        var view = View(box);
        var particles = p.Particles;
        for (var i = 0; i < particles.Length; i++)
            Paint.Particle(dot, particles[i], box.ToWindow(particles[i].Position), particles[i].Size * box.Scale, p.Aspect, p.Color, alpha, view);
    }

    /// <summary>The canvas in window pixels: nothing outside it can be seen.</summary>
    private static Rectangle View(Letterbox box) => new(box.OffsetX, box.OffsetY, box.Width, box.Height);
}
