using System.Diagnostics;
using HopTower.AI;
using HopTower.Desktop;
using HopTower.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Raylib_cs;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Color = Raylib_cs.Color;
using Vector2 = System.Numerics.Vector2;

namespace HopTower.Bench;

/// <summary>
/// The bare baselines: the same libraries doing the same work without the game around them.
/// An Aether world holding copies of a scene's bodies; raylib replaying a frame's drawing;
/// a raylib window that bakes the same font; a window that only keeps drawing.
/// </summary>
public static class Bare
{
    /// <summary>
    /// A new Aether world with a copy of every body and fixture of the game's world as they are
    /// now, and for each body of the game its copy (same order as the game's body list).
    /// </summary>
    public static (AWorld World, Dictionary<ABody, ABody> CopyOf) CopyOf(PhysicsWorld game)
    {
        var from = game.Native;
        var w = new AWorld(from.Gravity);
        var map = new Dictionary<ABody, ABody>(ReferenceEqualityComparer.Instance);
        foreach (var b in from.BodyList)
        {
            var c = w.CreateBody(b.Position, b.Rotation, b.BodyType);
            c.FixedRotation = b.FixedRotation;
            c.IgnoreGravity = b.IgnoreGravity;
            c.LinearDamping = b.LinearDamping;
            c.IsBullet = b.IsBullet;
            foreach (var f in b.FixtureList)
            {
                var shape = (PolygonShape)f.Shape;
                var g = c.CreateFixture(new PolygonShape(new Vertices(shape.Vertices), shape.Density));
                g.Friction = f.Friction;
                g.Restitution = f.Restitution;
                g.IsSensor = f.IsSensor;
                g.CollisionCategories = f.CollisionCategories;
                g.CollidesWith = f.CollidesWith;
            }
            c.LinearVelocity = b.LinearVelocity;
            c.Awake = b.Awake;
            c.Tag = (b.Tag as BodyHost)?.Body?.GravityScale ?? 1f;
            map[b] = c;
        }
        return (w, map);
    }

    /// <summary>
    /// Frames of 1/60 s over a bare world, its fixed steps of 0.02 s taken as the game's loop takes
    /// them, with the gravity scale of each body, and the computer jumpers' probes thrown as the
    /// game throws them: four at a time from the jumper's feet over the sweep of angles, the next
    /// throw once all four stood still for two steps or three seconds passed.
    /// </summary>
    public sealed class WorldFrames
    {
        private sealed class Thrower
        {
            public required ABody Jumper;
            public required ABody[] Probes;
            public required float Force;
            public float Angle = PlayerAI.FirstAngle;
            public float Waited;
            public int Still;
            public bool Flying;
        }

        private readonly AWorld world;
        private readonly List<(ABody Body, float Scale)> scaled = new();
        private readonly List<Thrower> throwers = new();
        private double accumulator;

        public WorldFrames(GameLoop game, bool throwProbes = true)
        {
            (world, var copyOf) = CopyOf(game.Physics);
            foreach (var b in world.BodyList)
                if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Tag is float scale && scale != 1f) scaled.Add((b, scale));
            foreach (var ai in throwProbes ? game.FindBehaviours<PlayerAI>() : new List<PlayerAI>())
            {
                var jumper = ai.myRigidbody.Host?.Native;
                if (jumper is null) continue;
                throwers.Add(new Thrower
                {
                    Jumper = copyOf[jumper],
                    Probes = ai.playerAIEyesScript.Select(e => copyOf[e.myRigidbody.Host!.Native]).ToArray(),
                    Force = ai.jumpSpeed,
                });
            }
        }

        public AWorld World => world;

        public void Frame()
        {
            accumulator += 1.0 / 60.0;
            while (accumulator >= GameTime.FixedStep - 1e-6)
            {
                accumulator -= GameTime.FixedStep;
                foreach (var t in throwers) Throw(t);
                var g = world.Gravity;
                foreach (var (b, scale) in scaled)
                    if (b.Awake) b.ApplyForce(g * ((scale - 1f) * b.Mass));
                world.Step(GameTime.FixedStep);
            }
        }

        private static void Throw(Thrower t)
        {
            if (t.Flying)
            {
                t.Waited += GameTime.FixedStep;
                var still = t.Probes.All(p => p.LinearVelocity == nkast.Aether.Physics2D.Common.Vector2.Zero);
                t.Still = still ? t.Still + 1 : 0;
                if (t.Still < 2 && t.Waited < PlayerAIEyes.TimeOut) return;
                t.Angle += 5f;
                if (t.Angle == 90f) t.Angle += 5f;
                if (t.Angle > PlayerAI.LastAngle) t.Angle = PlayerAI.FirstAngle;
            }
            var d = PlayerAI.Direction(t.Angle);
            var force = PlayerAI.FirstForce;
            foreach (var p in t.Probes)
            {
                p.SetTransform(t.Jumper.Position, 0);
                p.LinearVelocity = nkast.Aether.Physics2D.Common.Vector2.Zero;
                p.Awake = true;
                p.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(d.X, d.Y) * (t.Force * force));
                force -= PlayerAI.ForceStep;
            }
            (t.Flying, t.Waited, t.Still) = (true, 0f, 0);
        }
    }

    /// <summary>One bare window frame: clear, the recorded calls inside the same scissor, swap.</summary>
    public static TimeSpan ReplayFrame(List<DrawRecording.Call> calls, Letterbox box)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode((int)MathF.Floor(box.OffsetX), (int)MathF.Floor(box.OffsetY), (int)MathF.Ceiling(box.Width), (int)MathF.Ceiling(box.Height));
        DrawRecording.Replay(calls);
        Raylib.EndScissorMode();
        var issued = Stopwatch.GetElapsedTime(start);
        Raylib.EndDrawing();
        return issued;
    }

    /// <summary>
    /// A bare raylib window: opens at the game's size, bakes the font file with the codepoints
    /// listed in <paramref name="codepointFile"/> (one number a line), draws one frame with a text
    /// and closes; with <paramref name="seconds"/> &gt; 0 it keeps drawing that long first. With
    /// <paramref name="shot"/> its first frame is saved there, as the game saves its screenshot.
    /// </summary>
    public static int Window(string fontFile, string codepointFile, double seconds, string? shot = null)
    {
        var cps = File.ReadAllLines(codepointFile).Where(l => l.Length > 0).Select(int.Parse).ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WindowHost.StartWidth, WindowHost.StartHeight, "bare");
        Raylib.InitAudioDevice();
        var font = Raylib.LoadFontEx(fontFile, FontCache.BaseSize, cps, cps.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawTextEx(font, "HopTower", new Vector2(100, 400), 64, 0, Color.White);
            if (shot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
                shot = null;
            }
            Raylib.EndDrawing();
        } while (Stopwatch.GetTimestamp() < until);
        Console.Out.Flush();
        Raylib.UnloadFont(font);
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }
}
