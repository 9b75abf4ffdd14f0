using System.Numerics;
using HopTower.Engine;

namespace HopTower.AI;

/// <summary>
/// A computer jumper. It never works out a trajectory: standing on a platform it throws its
/// probes (bodies shaped and weighted like itself) over a sweep of angles with four force
/// levels each, lets the physics fly them, scores where each one comes to rest, and then
/// crouches and jumps with the best throw. Once it stands again it starts over.
/// </summary>
public sealed class PlayerAI : Behaviour
{
    /// <summary>First and last angle of the sweep, in degrees; straight up (90) is skipped.</summary>
    public const float FirstAngle = 10f;
    public const float LastAngle = 170f;
    /// <summary>Force factor of the first probe of a throw; each further probe gets 0.2 less.</summary>
    public const float FirstForce = 1f;
    public const float ForceStep = 0.2f;
    /// <summary>The jump itself is always this strong per unit of the chosen factor.</summary>
    public const float JumpForce = 1000f;

    public float angle;
    public List<JumpWay> jumpWayList = new();
    public List<Vector2> landingList = new();
    public float possibleRight;
    public float possibleLeft;
    /// <summary>Force scale of the probe throws (scene value; the probes predict the jump only at 1000).</summary>
    public float jumpSpeed;
    public float jumpAddForce;
    public SceneObject[] AIEyesObject = null!;
    public PlayerAIEyes[] playerAIEyesScript = null!;
    [NotWired] public Body myRigidbody = null!;
    public Collider[] checkedGrounds = Array.Empty<Collider>();
    public int layerGroundMask;
    public Vector2 checkGroundStart;
    public Vector2 checkGroundEnd;
    public int isGround;
    public bool isCrouch;
    public float addAngle;
    [NotWired] public SpriteView mySpriteRenderer = null!;
    [NotWired] public Animator myAnimator = null!;
    public bool isJump;

    private Collider[] platformCells = new Collider[2];
    private Routine? cycle;
    // waits made once: a search waits on its probes 32 times
    private Wait? standing;
    private Wait? probesSettled;

    /// <summary>True while a search is throwing or waiting for its probes.</summary>
    public bool IsSearching { get; private set; }

    /// <summary>Number of searches finished so far (their ways are in <see cref="jumpWayList"/>).</summary>
    public int SearchCount { get; private set; }

    /// <summary>True once a search found nowhere to land: the jumper stays where it is.</summary>
    public bool IsStranded { get; private set; }

    /// <summary>The unit vector of an angle in degrees, counter-clockwise from +x.</summary>
    public static Vector2 Direction(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(cos, sin);
    }

    protected override void OnCreated()
    {
        myRigidbody = Require<Body>();
        mySpriteRenderer = Require<SpriteView>();
        myAnimator = Require<Animator>();
        checkedGrounds = new Collider[1];
        layerGroundMask = 1 << Layers.NameToLayer(LayerNames.Platform);
        standing = Wait.Until(() => isGround > 0);
        probesSettled = Wait.Until(NoProbeChecking);
    }

    /// <summary>True when every probe has settled or timed out (waiting for each in turn comes to the same).</summary>
    private bool NoProbeChecking()
    {
        foreach (var eyes in playerAIEyesScript)
            if (eyes.isChecking) return false;
        return true;
    }

    protected override void OnActivated()
    {
        // one cycle per jumper; a deactivation stops it, so the next activation starts a fresh one
        if (cycle is not null && !cycle.IsStopped) return;
        IsSearching = false;
        cycle = StartRoutine(CheckPossiblilityForJump());
    }

    protected override void OnCopied(Behaviour original)
    {
        jumpWayList = new List<JumpWay>();
        landingList = new List<Vector2>();
        platformCells = new Collider[2];
        cycle = null;
        standing = null;
        probesSettled = null;
        IsSearching = false;
        SearchCount = 0;
        IsStranded = false;
    }

    protected override void OnFrame() => CheckGround();

    protected override void OnContactBegin(Contact contact) => CheckOnPlatform();

    // ---- sensing ----

    private void CheckGround()
    {
        var p = Object.Position2;
        checkGroundStart = new Vector2(p.X - 0.4f, p.Y);
        checkGroundEnd = new Vector2(p.X + 0.4f, p.Y - 0.1f);
        isGround = Physics.OverlapArea(checkGroundStart, checkGroundEnd, layerGroundMask, checkedGrounds);
        if (isGround > 0 && isJump)
        {
            isJump = false;
            myAnimator.SetTrigger(ActionNames.Idle);
        }
    }

    /// <summary>Finds the bounds of the platform under the jumper, one grid cell at a time.</summary>
    internal void CheckOnPlatform()
    {
        var p = Object.Position2;
        var x = p.X;
        possibleLeft = x;
        possibleRight = x;
        // the cell the jumper stands in (cells have their left edges at whole x, also left of 0)
        var c = (int)MathF.Floor(x);
        for (var k = c; ; k++)
        {
            var solid = IsSolidCell(k, p.Y);
            if (solid)
            {
                possibleRight = k + 0.9f;
                if (possibleLeft == x) possibleLeft = k + 0.1f;
            }
            possibleRight += 0.1f;
            possibleLeft -= 0.1f;
            if (!solid) break;
        }
        for (var k = c - 1; IsSolidCell(k, p.Y); k--)
            possibleLeft = k + 0.1f;
    }

    private bool IsSolidCell(int k, float y)
    {
        platformCells[0] = null!;
        Physics.OverlapArea(new Vector2(k + 0.1f, y), new Vector2(k + 0.9f, y - 0.5f), layerGroundMask, platformCells);
        var solid = platformCells[0] is not null;
        platformCells[0] = null!;
        platformCells[1] = null!;
        return solid;
    }

    // ---- results ----

    /// <summary>A probe came to rest on a platform: score the landing and keep it as a way.</summary>
    public void CollectResult(float angle, float addForce, Vector2 landingPosition)
    {
        var y = Object.Position.Y;
        int score;
        if (MathF.Abs(landingPosition.Y - y) < 0.5f && possibleLeft - 0.2f < landingPosition.X && landingPosition.X < possibleRight + 0.2f)
            score = -1;
        else if (landingPosition.Y > y)
            score = 3;
        else if (landingPosition.Y != y)
            score = 1;
        else
            score = 2;
        jumpWayList.Add(new JumpWay
        {
            Angle = angle,
            AddForce = addForce,
            IsSamePlatform = false,
            LandingPosition = landingPosition,
            BestPoint = score,
        });
    }

    /// <summary>Best score first.</summary>
    internal static int CompareWays(JumpWay a, JumpWay b) =>
        a.BestPoint < b.BestPoint ? 1 : a.BestPoint > b.BestPoint ? -1 : 0;

    // ---- routines ----

    /// <summary>Throws every probe at every angle of the sweep and sorts the landings best first.</summary>
    private IEnumerator<Wait> ThrowAndGetDatas()
    {
        IsSearching = true;
        jumpWayList = new List<JumpWay>();
        angle = FirstAngle;
        addAngle = 5f;
        while (angle <= LastAngle)
        {
            jumpAddForce = FirstForce;
            if (angle == 90f)
            {
                angle += addAngle;
                yield return Wait.Frame;
                continue;
            }
            var direction = Direction(angle);
            var from = Object.Position2;
            for (var i = 0; i < playerAIEyesScript.Length; i++)
            {
                var eyes = playerAIEyesScript[i];
                eyes.CheckStart(from, angle, jumpAddForce, possibleLeft, possibleRight);
                eyes.myRigidbody.AddForce(direction * jumpSpeed * jumpAddForce);
                jumpAddForce -= ForceStep;
            }
            yield return probesSettled!;
            angle += addAngle;
            yield return Wait.Frame;
        }
        IsSearching = false;
        yield return Wait.Seconds(3f);
        jumpWayList.Sort(CompareWays);
        SearchCount++;
        yield return Wait.Frame;
    }

    /// <summary>Waits for ground, searches, crouches toward the best way, jumps, and starts over.</summary>
    private IEnumerator<Wait> CheckPossiblilityForJump()
    {
        yield return standing!;
        yield return Wait.Seconds(0.5f);
        yield return Wait.For(StartRoutine(ThrowAndGetDatas()));
        yield return Wait.Seconds(1f);
        if (jumpWayList.Count == 0)
        {
            IsStranded = true;
            Log.Info($"{Object.Name} found no landing from ({Object.Position.X:0.##}, {Object.Position.Y:0.##}) and stays there");
            yield break;
        }
        var way = jumpWayList[0];
        landingList.Add(way.LandingPosition);
        isCrouch = true;
        myAnimator.SetTrigger(ActionNames.Crouch);
        mySpriteRenderer.FlipX = way.Angle > 90f;
        yield return Wait.Seconds(1f);
        isCrouch = false;
        myAnimator.SetTrigger(ActionNames.Jump);
        isJump = true;
        myRigidbody.AddForce(Direction(way.Angle) * JumpForce * way.AddForce);
        yield return Wait.Seconds(1f);
        cycle = StartRoutine(CheckPossiblilityForJump());
    }
}
