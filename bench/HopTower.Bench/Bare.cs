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
    /// them, with the gravity scale of each body, and the computer jumpers' cycle as the game runs
    /// it: wait to stand, throw the four probes from the feet at each angle of the sweep (the next
    /// angle once each probe stood still for two steps or three seconds passed), wait, crouch,
    /// jump toward the best landing, and start over.
    /// </summary>
    public sealed class WorldFrames
    {
        private enum Phase { Standing, Waiting, Throwing, Flying, Jumping, Stranded }

        private sealed class Jumper
        {
            public required ABody Body;
            public required ABody[] Probes;
            public required float Force;
            public Phase Phase = Phase.Standing;
            public nkast.Aether.Physics2D.Common.Vector2 Was;
            public Phase After;
            public float Wait;
            public float Angle;
            public int Still;
            public float[] ProbeTime = null!;
            public int[] ProbeStill = null!;
            public bool[] Checking = null!;
            public float[] ProbeForce = null!;
            public readonly List<(float Angle, float Force, int Score)> Ways = new();
        }

        private readonly AWorld world;
        private readonly List<(ABody Body, float Scale)> scaled = new();
        private readonly List<Jumper> jumpers = new();
        private double accumulator;

        /// <summary>Steps taken, and the stopwatch ticks Aether's step took.</summary>
        public long Steps { get; private set; }
        public long StepTicks { get; private set; }

        public WorldFrames(GameLoop game, bool jumpersAct = true)
        {
            (world, var copyOf) = CopyOf(game.Physics);
            foreach (var b in world.BodyList)
                if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && b.Tag is float scale && scale != 1f) scaled.Add((b, scale));
            foreach (var ai in jumpersAct ? game.FindBehaviours<PlayerAI>() : new List<PlayerAI>())
            {
                var body = ai.myRigidbody.Host?.Native;
                if (body is null) continue;
                var probes = ai.playerAIEyesScript.Select(e => copyOf[e.myRigidbody.Host!.Native]).ToArray();
                jumpers.Add(new Jumper
                {
                    Body = copyOf[body],
                    Was = copyOf[body].Position,
                    Probes = probes,
                    Force = ai.jumpSpeed,
                    ProbeTime = new float[probes.Length],
                    ProbeStill = new int[probes.Length],
                    Checking = new bool[probes.Length],
                    ProbeForce = new float[probes.Length],
                });
            }
        }

        public AWorld World => world;

        public void Frame()
        {
            const float dt = 1f / 60f;
            accumulator += dt;
            while (accumulator >= GameTime.FixedStep - 1e-6)
            {
                accumulator -= GameTime.FixedStep;
                foreach (var j in jumpers)
                {
                    CountStill(j);
                    Follow(j);
                }
                var g = world.Gravity;
                foreach (var (b, scale) in scaled)
                    if (b.Awake) b.ApplyForce(g * ((scale - 1f) * b.Mass));
                var t = Stopwatch.GetTimestamp();
                world.Step(GameTime.FixedStep);
                StepTicks += Stopwatch.GetTimestamp() - t;
                Steps++;
            }
            foreach (var j in jumpers) Act(j, dt);
        }

        // the probes hang under the jumper: when it moved, they are carried along (and woken)
        private static void Follow(Jumper j)
        {
            var d = j.Body.Position - j.Was;
            j.Was = j.Body.Position;
            if (d == nkast.Aether.Physics2D.Common.Vector2.Zero) return;
            foreach (var p in j.Probes)
            {
                p.SetTransform(p.Position + d, 0);
                p.Awake = true;
            }
        }

        private static bool OnGround(ABody b)
        {
            for (var c = b.ContactList; c is not null; c = c.Next)
                if (c.Contact.IsTouching && c.Other.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static &&
                    !c.Contact.FixtureA.IsSensor && !c.Contact.FixtureB.IsSensor) return true;
            return false;
        }

        private static bool IsStill(ABody b) => b.LinearVelocity == nkast.Aether.Physics2D.Common.Vector2.Zero;

        private static void CountStill(Jumper j)
        {
            j.Still = IsStill(j.Body) ? j.Still + 1 : 0;
            for (var i = 0; i < j.Probes.Length; i++)
                if (j.Checking[i]) j.ProbeStill[i] = IsStill(j.Probes[i]) ? j.ProbeStill[i] + 1 : 0;
        }

        private static void WaitThen(Jumper j, float seconds, Phase next) => (j.Phase, j.Wait, j.After) = (Phase.Waiting, seconds, next);

        private static void Act(Jumper j, float dt)
        {
            switch (j.Phase)
            {
                case Phase.Standing:
                    if (!OnGround(j.Body)) return;
                    j.Angle = PlayerAI.FirstAngle;
                    j.Ways.Clear();
                    WaitThen(j, 0.5f, Phase.Throwing);
                    return;
                case Phase.Waiting:
                    j.Wait -= dt;
                    if (j.Wait <= 0) j.Phase = j.After;
                    return;
                case Phase.Throwing:
                    if (j.Angle > PlayerAI.LastAngle)
                    {
                        // the game's wait after the sweep and before the crouch; then the crouch itself
                        WaitThen(j, 3f + 1f + 1f, j.Ways.Count == 0 ? Phase.Stranded : Phase.Jumping);
                        return;
                    }
                    if (j.Angle == 90f)
                    {
                        j.Angle += 5f;
                        return;
                    }
                    Throw(j);
                    j.Phase = Phase.Flying;
                    return;
                case Phase.Flying:
                    var flying = false;
                    for (var i = 0; i < j.Probes.Length; i++)
                    {
                        if (!j.Checking[i]) continue;
                        j.ProbeTime[i] += dt;
                        if (j.ProbeTime[i] > PlayerAIEyes.TimeOut) { j.Checking[i] = false; continue; }
                        // still for two steps in a row, on the ground
                        if (j.ProbeStill[i] >= 1 && IsStill(j.Probes[i]) && OnGround(j.Probes[i]))
                        {
                            j.Checking[i] = false;
                            j.Ways.Add((j.Angle, j.ProbeForce[i], Score(j.Body.Position.Y, j.Probes[i].Position.Y)));
                            continue;
                        }
                        flying = true;
                    }
                    if (flying) return;
                    j.Angle += 5f;
                    j.Phase = Phase.Throwing;
                    return;
                case Phase.Jumping:
                    var best = j.Ways[0];
                    foreach (var w in j.Ways) if (w.Score > best.Score) best = w;
                    var d = PlayerAI.Direction(best.Angle);
                    j.Body.Awake = true;
                    j.Body.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(d.X, d.Y) * (PlayerAI.JumpForce * best.Force));
                    j.Still = 0;
                    WaitThen(j, 1f, Phase.Standing);
                    return;
            }
        }

        private static int Score(float from, float landed) =>
            MathF.Abs(landed - from) < 0.5f ? -1 : landed > from ? 3 : landed != from ? 1 : 2;

        private static void Throw(Jumper j)
        {
            var d = PlayerAI.Direction(j.Angle);
            var force = PlayerAI.FirstForce;
            for (var i = 0; i < j.Probes.Length; i++)
            {
                var p = j.Probes[i];
                p.SetTransform(j.Body.Position, 0);
                p.LinearVelocity = nkast.Aether.Physics2D.Common.Vector2.Zero;
                p.Awake = true;
                p.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(d.X, d.Y) * (j.Force * force));
                (j.ProbeTime[i], j.ProbeStill[i], j.Checking[i], j.ProbeForce[i]) = (0f, 0, true, force);
                force -= PlayerAI.ForceStep;
            }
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
