/*
 * Paints one frame of the scene into the letterboxed part of the window. Draw fills the
 * background, gathers the visible sprites and running effects into one list, either from the
 * scene's index or by walking every object, sorts it and hands each entry to DrawSprite or
 * DrawParticles. Positions go from world to canvas through the camera, then to window pixels
 * through the letterbox, and sizes are multiplied by the same pixels-per-unit factor. The working
 * lists belong to the instance and are refilled in each Draw, so calls must not overlap.
 */
using System.Numerics;
using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// Draws the world through the scene's camera: its background colour, then sprites and
/// world particle effects by sorting order (equal orders keep creation order). Only the
/// sprites the scene's index holds near the view's heights are looked at.
/// </summary>
public sealed class WorldRenderer
{
    private readonly TextureCache textures;
    private readonly List<(int Order, long Seq, Behaviour Item)> items = new();
    private readonly List<SpriteView> near = new();
    /// <summary>
    /// List.Sort does not keep equal elements in place, so the creation sequence breaks ties.
    /// Without it, overlapping sprites of one sorting order could swap from frame to frame.
    /// </summary>
    private readonly Comparison<(int Order, long Seq, Behaviour Item)> byOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    /// <summary>Looks at every object of the scene instead of the index (the way to check it).</summary>
    public bool WalkEverything { get; set; }

    /// <summary>Sprites looked at in the last frame, drawn or not, for tools.</summary>
    public int SpritesVisited { get; private set; }

    public WorldRenderer(TextureCache textures) => this.textures = textures;

    /// <summary>Sprites drawn in the last frame (after culling), for tools.</summary>
    public int SpritesDrawn { get; private set; }

    public void Draw(GameLoop loop, Letterbox box)
    {
        var area = new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
        var cam = loop.MainCamera;
        if (cam is null || !cam.IsActiveAndEnabled)
        {
            Raylib.DrawRectangleRec(area, Raylib_cs.Color.Black);
            return;
        }
        Raylib.DrawRectangleRec(area, Paint.ToRaylib(cam.Background));
        DrawRecording.Active?.Rectangle(area, Vector2.Zero, 0, Paint.ToRaylib(cam.Background));
        // A camera without a positive size still shows its background, but nothing is gathered or
        // drawn.
        if (cam.OrthographicSize <= 0) return;

        var k = cam.UnitsToCanvas * box.Scale; // window pixels per world unit
        items.Clear();
        if (WalkEverything) WalkScene(loop, cam, box, k, area);
        else
        {
            near.Clear();
            // Half the view's height in world units. With a canvas 1000 high and 100 canvas units
            // per world unit this is 5, so a camera at y 20 asks the index for 15 to 25.
            var half = Canvas.Height / 2f / cam.UnitsToCanvas;
            var y = cam.Object.Position.Y;
            loop.Sprites.Near(y - half, y + half, near);
            SpritesVisited = near.Count;
            for (var i = 0; i < near.Count; i++)
            {
                var v = near[i];
                if (v is { Enabled: true, Sprite: not null } && v.Object.ActiveInHierarchy && InView(v, cam, box, k, area))
                    items.Add((v.SortingOrder, v.CreationSequence, v));
            }
            var effects = loop.Sprites.Effects;
            for (var i = 0; i < effects.Count; i++)
            {
                var p = effects[i];
                // An effect whose object has a ScreenRect is left out of the world pass. WalkScene
                // applies the same rule, and the two must stay alike for the comparison to mean
                // anything.
                if (p is { Enabled: true, Count: > 0 } && p.Object.ActiveInHierarchy && p.Object.Get<ScreenRect>() is null)
                    items.Add((p.SortingOrder, p.CreationSequence, p));
            }
        }
        items.Sort(byOrder);

        SpritesDrawn = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i].Item;
            // Both ways of gathering add only these two types, which is what makes the cast below
            // hold. A third kind of item needs its own branch here.
            if (item is SpriteView v) DrawSprite(v, cam, box, k, area);
            else DrawParticles((ParticleEffect)item, cam, box, k, area);
        }
    }

    private void WalkScene(GameLoop loop, Camera cam, Letterbox box, float k, Rectangle area)
    {
        var objects = loop.Objects;
        SpritesVisited = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var behaviours = o.Behaviours;
            for (var j = 0; j < behaviours.Count; j++)
            {
                switch (behaviours[j])
                {
                    case SpriteView { Enabled: true, Sprite: not null } v when InView(v, cam, box, k, area):
                        items.Add((v.SortingOrder, v.CreationSequence, v));
                        break;
                    case ParticleEffect { Enabled: true, Count: > 0 } p when o.Get<ScreenRect>() is null:
                        items.Add((p.SortingOrder, p.CreationSequence, p));
                        break;
                }
                // Counted outside the cases, so disabled, pictureless and out-of-view sprites on
                // active objects count as visited too.
                if (behaviours[j] is SpriteView) SpritesVisited++;
            }
        }
    }

    /// <summary>False for a sprite wholly outside the canvas (generously, whatever the rotation): it is neither sorted nor drawn.</summary>
    private static bool InView(SpriteView v, Camera cam, Letterbox box, float k, Rectangle area)
    {
        var o = v.Object;
        var scale = o.LossyScale;
        var size = v.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * k;
        if (size.X <= 0 || size.Y <= 0) return false;
        var anchor = box.ToWindow(cam.WorldToScreen(o.Position));
        // Width plus height is never less than the diagonal, so it covers the sprite at any angle
        // while the pivot lies within the picture. A 30 by 40 sprite has a diagonal of 50 and a
        // reach of 70.
        var reach = size.X + size.Y;
        return !(anchor.X + reach < area.X || anchor.X - reach > area.X + area.Width ||
                 anchor.Y + reach < area.Y || anchor.Y - reach > area.Y + area.Height);
    }

    private void DrawSprite(SpriteView v, Camera cam, Letterbox box, float k, Rectangle area)
    {
        var sprite = v.Sprite!;
        var o = v.Object;
        var scale = o.LossyScale;
        // A negative X scale mirrors as FlipX does, so the two together cancel out. Sizes
        // therefore use the absolute scale.
        var flip = v.FlipX ^ (scale.X < 0);
        var worldSize = v.DrawSize * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var size = worldSize * k;
        if (size.X <= 0 || size.Y <= 0) return;
        var anchor = box.ToWindow(cam.WorldToScreen(o.Position));
        // Cull what lies wholly outside the canvas (generously, whatever the rotation).
        var reach = size.X + size.Y;
        if (anchor.X + reach < area.X || anchor.X - reach > area.X + area.Width ||
            anchor.Y + reach < area.Y || anchor.Y - reach > area.Y + area.Height) return;

        var pivot = sprite.Pivot;
        // Mirroring turns the picture about its pivot.
        var origin = new Vector2((flip ? 1 - pivot.X : pivot.X) * size.X, (1 - pivot.Y) * size.Y);
        var rotation = -o.Rotation;
        var color = Paint.ToRaylib(v.Color);
        SpritesDrawn++;

        // Without a texture the sprite is still drawn, as a plain quad in its colour, and has
        // already been counted.
        if (textures.Get(sprite.Texture) is not { } tex)
        {
            Paint.Quad(null, default, anchor, origin, size, rotation, color);
            return;
        }
        var src = sprite.Source is { } s ? new Rectangle(s.X, s.Y, s.Width, s.Height) : Paint.Whole(tex);
        if (v.Tiled)
        {
            // One tile's size in window pixels, taken from the source picture and not from
            // DrawSize, so a larger DrawSize repeats the picture instead of stretching it. A
            // source 64 wide at 32 pixels per unit, scale 2 and k 50 gives 200.
            var cell = new Vector2(src.Width / sprite.PixelsPerUnit * MathF.Abs(scale.X), src.Height / sprite.PixelsPerUnit * MathF.Abs(scale.Y)) * k;
            Paint.Tiled(tex, src, anchor, origin, size, cell, rotation, flip, color, area);
            return;
        }
        // A negative source width makes raylib mirror the picture. The tiled branch passes flip on
        // instead, so this must stay after it.
        if (flip) src.Width = -src.Width;
        Paint.Quad(tex, src, anchor, origin, size, rotation, color);
    }

    private void DrawParticles(ParticleEffect p, Camera cam, Letterbox box, float k, Rectangle area)
    {
        var dot = textures.Get(p.Picture ?? Paint.ParticlePicture);
        var particles = p.Particles;
        for (var i = 0; i < particles.Length; i++)
        {
            // Particle positions are taken as world coordinates: the effect object's own position,
            // rotation and scale are not applied here.
            var at = box.ToWindow(cam.WorldToScreen(new Vector3(particles[i].Position, 0)));
            Paint.Particle(dot, particles[i], at, particles[i].Size * k, p.Aspect, p.Color, 1f, area);
        }
    }
}
