using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.AI;

/// <summary>
/// Builds computer jumpers: one call makes a complete jumper (body, collider, sprite,
/// animation, <see cref="PlayerAI"/> and its probes) standing at a spot.
/// </summary>
public static class JumperFactory
{
    // ---- scene values: everything the jumper's climb depends on, in one place ----

    /// <summary>Force scale of the probe throws: equal to the jump's fixed 1000, or the probes would not predict it.</summary>
    public const float JumpSpeed = PlayerAI.JumpForce;
    /// <summary>
    /// The player's body values (mass, gravity, friction, bounce and size), so jumpers climb the
    /// same stage; the body is a plain box of the player's size with the feet at the origin,
    /// which the jumpers' own sensing boxes (0.8 wide) always see the ground under. Full
    /// friction stops a landing where it lands, so a probe at rest is where the jumper would stop.
    /// </summary>
    public static CharacterModel Body { get; } = CharacterModel.Box;
    /// <summary>Four probes per throw, one for each force level 1.0, 0.8, 0.6, 0.4 (0.2 apart, a fifth would only hop).</summary>
    public const int ProbeCount = 4;
    /// <summary>Drawn just under the player (10).</summary>
    public const int SortingOrder = 9;
    /// <summary>The jumper's cells, the same layout as the player's.</summary>
    public const string Art = "Art/Jumper/jumper.png";

    /// <summary>
    /// Makes a jumper with its feet at <paramref name="spot"/> (a platform top). It starts its
    /// decision cycle at once and keeps climbing by itself.
    /// </summary>
    public static PlayerAI Create(GameLoop loop, Vector2 spot, SceneObject? parent = null, string name = "Jumper")
    {
        ArgumentNullException.ThrowIfNull(loop);
        var jumper = loop.Create(name, parent);
        // built switched off, so every part exists before the first callbacks run
        jumper.SetActive(false);
        jumper.Layer = GameLayers.Jumper;
        jumper.Position = new Vector3(spot, 0);

        var frames = Sprite.Strip(Art, 16, 16, 11, pivot: new Vector2(0.5f, 0f));
        jumper.Add(new SpriteView { Sprite = frames[0], SortingOrder = SortingOrder });
        BuildAnimator(jumper.Add<Animator>(), frames);
        jumper.Add(new JumperPose { risingFrame = frames[7], fallingFrame = frames[8] });
        AddBody(jumper);

        var eyesObjects = new SceneObject[ProbeCount];
        var eyes = new PlayerAIEyes[ProbeCount];
        var ai = jumper.Add(new PlayerAI { jumpSpeed = JumpSpeed, AIEyesObject = eyesObjects, playerAIEyesScript = eyes });
        for (var i = 0; i < ProbeCount; i++)
        {
            var probe = loop.Create($"AIEyes{i}", jumper);
            probe.Layer = GameLayers.Probe;
            AddBody(probe);
            eyesObjects[i] = probe;
            eyes[i] = probe.Add<PlayerAIEyes>();
        }
        jumper.SetActive(true);
        return ai;
    }

    /// <summary>One jumper at each spot, named "Jumper0", "Jumper1", … in the order given.</summary>
    public static List<PlayerAI> CreateAll(GameLoop loop, IEnumerable<Vector2> spots, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(spots);
        var list = new List<PlayerAI>();
        foreach (var spot in spots) list.Add(Create(loop, spot, parent, $"Jumper{list.Count}"));
        return list;
    }

    /// <summary>
    /// The collision rules jumpers need: probes pass through each other, the player and the
    /// jumpers (they start inside their jumper); jumpers pass through the player and each other,
    /// so nobody comes to stand on a head, which no ground check counts as ground. Jumpers and
    /// probes also pass through the townsfolk and the tombstones. Probes otherwise meet what
    /// jumpers meet, so they fly like the jump. Call it once the layers are named ("Tomb" too).
    /// </summary>
    public static void SetLayerCollisions(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Probe);
        world.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Player);
        world.IgnoreLayerCollision(GameLayers.Probe, GameLayers.Jumper);
        world.IgnoreLayerCollision(GameLayers.Jumper, GameLayers.Player);
        world.IgnoreLayerCollision(GameLayers.Jumper, GameLayers.Jumper);
        foreach (var other in new[] { GameLayers.NPC, Layers.NameToLayer(LayerNames.Tomb) })
        {
            if (other < 0) continue;
            world.IgnoreLayerCollision(GameLayers.Probe, other);
            world.IgnoreLayerCollision(GameLayers.Jumper, other);
        }
    }

    /// <summary>The body and collider shared by the jumper and its probes.</summary>
    private static void AddBody(SceneObject o) => Body.AddBody(o);

    private static void BuildAnimator(Animator animator, Sprite[] frames)
    {
        animator.AddState(ActionNames.Idle, new[] { frames[0], frames[1] }, 2f);
        animator.AddState(ActionNames.Crouch, new[] { frames[6] });
        animator.AddState(ActionNames.Jump, new[] { frames[7] });
        foreach (var trigger in new[] { ActionNames.Jump, ActionNames.Crouch, ActionNames.Idle })
            animator.AddTrigger(trigger, trigger);
    }
}
