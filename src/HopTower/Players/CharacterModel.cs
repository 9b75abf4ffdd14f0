using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>What one physics step's ground sensing makes of the character.</summary>
public enum GroundStep
{
    /// <summary>In the air and no platform under the feet: still flying.</summary>
    Airborne,
    /// <summary>In the air and a platform under the feet: the landing.</summary>
    Land,
    /// <summary>On a platform (a slope under the feet as well changes nothing).</summary>
    Stand,
    /// <summary>Neither platform nor slope under the feet: a fall starts.</summary>
    Fall,
    /// <summary>Only a slope under the feet: a slide step.</summary>
    Slide,
}

/// <summary>
/// The player character's rules in one place: its feel values (jump force, walking speed,
/// mass, gravity, friction, bounce, body outline), its sensing box, the walk step, the wind
/// push and the landing test. <see cref="Player"/> plays by them, the stage checker flies
/// them, and the computer jumpers take the body values they share with the player, so a
/// change here changes all of them.
/// </summary>
public sealed record CharacterModel
{
    /// <summary>The character as the stage scene builds it.</summary>
    public static CharacterModel Standard { get; } = new();

    /// <summary>The same character with a plain 0.6 × 0.9 box for a body: it can rest on a platform's corner with its feet beyond the sensing box.</summary>
    public static CharacterModel Box { get; } = new() { Outline = null };

    // ---- feel ----

    /// <summary>Force per unit of jump direction and strength: with mass 1 and the 0.02 s step a full jump leaves at 20 units/s.</summary>
    public float JumpSpeed { get; init; } = 1000f;
    /// <summary>A calm walk of about 2.5 units a second (each physics step moves one frame's worth).</summary>
    public float MoveSpeed { get; init; } = 3f;
    /// <summary>Mass 1, so that the jump force maps one to one onto speed.</summary>
    public float Mass { get; init; } = 1f;
    /// <summary>Gravity ×4: a full straight jump rises 20²/(2·9.81·4) ≈ 5.1 units and peaks after 0.51 s.</summary>
    public float GravityScale { get; init; } = 4f;
    /// <summary>Full friction on platforms stops a landing where it lands; slopes (0) and walls (0) never hold it.</summary>
    public float Friction { get; init; } = 1f;
    /// <summary>The character itself does not bounce; walls give 0.5 (the larger one counts), so an air hit comes back at half speed.</summary>
    public float Bounciness { get; init; }
    /// <summary>Width and height of the body; a plain box of this size when <see cref="Outline"/> is null.</summary>
    public Vector2 Size { get; init; } = new(0.6f, 0.9f);
    /// <summary>
    /// The body, its feet at the origin: the 0.6 × 0.9 box with its lower corners cut, a sole half
    /// as wide (0.3, inside the 0.4 sensing box) rising steeply to the full width at 0.2. A plain
    /// box can rest on a ledge's corner with its feet beyond the sensing box and stay "falling"
    /// for good; cut corners slide off instead.
    /// </summary>
    public IReadOnlyList<Vector2>? Outline { get; init; } = Array.AsReadOnly(new Vector2[]
    {
        new(-0.15f, 0f), new(0.15f, 0f), new(0.3f, 0.2f), new(0.3f, 0.9f), new(-0.3f, 0.9f), new(-0.3f, 0.2f),
    });

    /// <summary>Gives <paramref name="o"/> the character's body and collider; returns the body.</summary>
    public Body AddBody(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var body = o.Add(new Body { Type = BodyType.Dynamic, Mass = Mass, GravityScale = GravityScale, FixedRotation = true });
        if (Outline is { } outline)
            o.Add(new PolygonCollider { Points = outline.ToArray(), Friction = Friction, Bounciness = Bounciness });
        else
            o.Add(new BoxCollider { Size = Size, Offset = new Vector2(0f, Size.Y * 0.5f), Friction = Friction, Bounciness = Bounciness });
        return body;
    }

    // ---- rules ----

    /// <summary>The frame rate the stage runs at; the wind is pushed once a frame.</summary>
    public const int FrameRate = 60;

    /// <summary>
    /// The sensing box under feet at <paramref name="feet"/>: 0.4 wide, from 0.1 above to 0.2
    /// below the feet, so the ground is found while the feet are within that band of a top.
    /// </summary>
    public static (Vector2 Start, Vector2 End) SensingBox(Vector2 feet) =>
        (new Vector2(feet.X - 0.2f, feet.Y + 0.1f), new Vector2(feet.X + 0.2f, feet.Y - 0.2f));

    /// <summary>The landing test and its siblings: what a physics step makes of the two sensing counts.</summary>
    public static GroundStep Sense(bool isJump, int isGround, int isOnSlope) =>
        isJump ? (isGround >= 1 ? GroundStep.Land : GroundStep.Airborne)
        : isGround >= 1 ? GroundStep.Stand
        : isOnSlope == 0 ? GroundStep.Fall
        : GroundStep.Slide;

    /// <summary>The body walks only on a platform and never after a slide (until the next fall).</summary>
    public static bool CanWalk(bool isMove, int isGround, bool isSlope) => isMove && isGround >= 1 && !isSlope;

    /// <summary>Where one frame of walking takes the body.</summary>
    public static Vector2 WalkTarget(Vector2 position, float deltaTime, float moveSpeed, int direction) =>
        position + new Vector2(1, 0) * deltaTime * moveSpeed * direction;

    /// <summary>The jump's one force, given during the next physics step.</summary>
    public static Vector2 JumpForce(Vector2 jumpDirection, float jumpSpeed, float angleForce) => jumpDirection * jumpSpeed * angleForce;

    /// <summary>Only an airborne character is pushed by the wind, never one that stands or walks; a calm act pushes nothing.</summary>
    public static bool WindPushes(float force, bool isJump) => force != 0 && isJump;

    /// <summary>The wind's push of one frame.</summary>
    public static Vector2 WindPush(float force) => new(force, 0);

    /// <summary>
    /// One step of free flight as the physics engine integrates the body: the step's forces
    /// (gravity times <see cref="GravityScale"/>, and <paramref name="force"/>: the jump's in its
    /// first step, the wind's push) change the speed first, then the new speed moves the body.
    /// The flight preview flies by this; the game and the checker fly the real body, which
    /// moves the same way until it touches something.
    /// </summary>
    public (Vector2 Position, Vector2 Velocity) FlightStep(Vector2 position, Vector2 velocity, Vector2 force, float gravity, float dt)
    {
        var v = velocity + (new Vector2(0f, -gravity * GravityScale) + force / Mass) * dt;
        return (position + v * dt, v);
    }

    /// <summary>The pushes of <paramref name="seconds"/> worth of frames at <see cref="FrameRate"/>, for a simulation that steps otherwise.</summary>
    public static Vector2 WindPushOver(float seconds, float force) => WindPush(force) * (seconds * FrameRate);
}
