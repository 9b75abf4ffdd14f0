using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Stage;

namespace HopTower.Players;

/// <summary>
/// The player character: walks on platforms, takes the joystick's jumps, senses ground and
/// slopes every physics step, falls, slides, gets hurt on walls in the air, and saves every
/// landing as the run's position. It also carries the run's counters and play time.
/// </summary>
public sealed class Player : Behaviour
{
    /// <summary>The play time the save keeps (seconds), derived from <see cref="playTicks"/>.</summary>
    public float playTime;
    // ---- the run's clock (PlayClock): all three advance together, only in SetTimer, once per frame of play ----
    /// <summary>The save's play time in ticks; a continued run starts it at the stored whole seconds.</summary>
    public long playTicks;
    /// <summary>The exact play of the run across quits and resumes, in ticks: splits, bests, ghost and export read it.</summary>
    public long raceTicks;
    /// <summary>Frames of play of the run, across quits and resumes.</summary>
    public long playFrames;
    public int jumpCount;
    public int cemeteryCount;
    public float jumpSpeed;
    public float moveSpeed;
    public int actId;
    /// <summary>Clips: 1 hurt, 2 jump, 3 landing (0 is not played here).</summary>
    [SharedWithCopies] public string[] soundPack = Array.Empty<string>();
    public ButtonWidget rightButton = null!;
    public ButtonWidget leftButton = null!;
    public int isGround;
    public int isOnSlope;
    public bool isJump;
    public bool isMove;
    public bool isSlope;
    public int moveDirection;
    public Vector2 targetMovePosition;
    public string preAction = "";
    public string nowAction = "";
    [NotWired] public SpriteView mySpriteRenderer = null!;
    [NotWired] public Animator myAnimator = null!;
    [NotWired] public Body myRigidbody = null!;
    [NotWired] public SceneObject myTransfrom = null!;
    [NotWired] public AudioSource audioSource = null!;
    [NotWired] public StageManager stageManager = null!;
    public Collider[] checkedGrounds = Array.Empty<Collider>();
    public int layerGroundMask;
    public Vector2 checkGroundStart;
    public Vector2 checkGroundEnd;
    public Vector2[] slopeChecker = Array.Empty<Vector2>();
    public int slopeCount;
    public float slopeXDistance;
    public Collider[] checkedSlope = Array.Empty<Collider>();
    public int layerSlopeMask;
    [NotWired] public SceneObject guideArrow = null!;

    /// <summary>A landing at least this far below where the feet last stood is a fall.</summary>
    public const float FallHeight = 10f;

    /// <summary>Raised at the landing of a fall, after the stage has counted it (and before <see cref="Landed"/>).</summary>
    public event Action<PlayerFall>? Fell;

    /// <summary>
    /// Raised at every landing after a flight (not at the take-off step, whose box still finds
    /// the platform), in the physics step that senses it, after the landing was saved.
    /// </summary>
    public event Action<PlayerLanding>? Landed;

    // the flight state the last step ended with, and the play clock of the last step on the ground
    private bool airborneAtLastStep;
    /// <summary>Still steps after a landing or a walk that make a rest, logged once: where the next jump starts.</summary>
    private const int RestSteps = 3;
    private int stillSteps = -1;
    private double footingSeconds;

    // where the feet last stood (ground or slope) since play started, and where the flight now under way left it
    private Vector2? footing;
    private Vector2? takeOff;

    protected override void OnActivated()
    {
        mySpriteRenderer = Require<SpriteView>();
        myAnimator = Require<Animator>();
        myRigidbody = Require<Body>();
        myTransfrom = Object;
        audioSource = Require<AudioSource>();
        stageManager = StageManager.Find(Game)!;
        actId = stageManager.GetAct(myTransfrom.Position.Y);
        layerGroundMask = 1 << Layers.NameToLayer(LayerNames.Platform);
        layerSlopeMask = 1 << Layers.NameToLayer(LayerNames.Slope);
        checkedGrounds = new Collider[1];
        checkedSlope = new Collider[1];
        slopeChecker = new Vector2[3];
        slopeCount = 0;
        guideArrow = CGuideLoader.GetGuideObject();
        // a body placed or moved by the loading has no footing yet: its first drop is no fall
        footing = null;
        takeOff = null;
    }

    protected override void OnCopied(Behaviour original)
    {
        // listeners and samples belong to the template; a copy collects its own
        Fell = null;
        Landed = null;
        slopeChecker = new Vector2[3];
    }

    protected override void OnFrame()
    {
        MoveByKey();
        SetTimer();
        WindImpact();
    }

    protected override void OnPhysicsStep()
    {
        var wasAirborne = airborneAtLastStep;
        var landedFrom = footingSeconds;
        CheckGround();
        airborneAtLastStep = isJump;
        WatchRest();
        if (isJump) return;
        footingSeconds = RaceSeconds;
        if (!wasAirborne) return;
        stillSteps = 0;
        var at = myTransfrom.Position2;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Landed at ({at.X:0.00}, {at.Y:0.00}) after a flight"));
        Landed?.Invoke(new PlayerLanding(at, landedFrom));
    }

    // ---- requests ----

    /// <summary>A walk button: +1 walks right, −1 left, 0 lets go.</summary>
    public void MoveKey(int direction)
    {
        // a press before the character is placed and play has begun (the loading panel) is ignored
        if (myAnimator is null || (direction != 0 && !Enabled)) return;
        if (direction != 0)
        {
            isMove = true;
            PlayerActionController(ActionNames.Run);
        }
        else
        {
            isMove = false;
            if (!isJump)
            {
                PlayerActionController(ActionNames.Idle);
                stillSteps = 0;
            }
        }
        moveDirection = direction;
    }

    /// <summary>The joystick's jump: one force, given during the next physics step.</summary>
    public void CallJump(Vector2 jumpDirection, float angleForce)
    {
        if (isJump) return;
        PlayerActionController(ActionNames.Jump);
        mySpriteRenderer.FlipX = jumpDirection.X < 0;
        myRigidbody.AddForce(CharacterModel.JumpForce(jumpDirection, jumpSpeed, angleForce));
        isJump = true;
        takeOff = footing;
    }

    /// <summary>True while the joystick is held: crouch and show the guide; false: stand up and hide it.</summary>
    public void CallCrouch(bool isAction)
    {
        if (isAction)
        {
            PlayerActionController(ActionNames.Crouch);
            guideArrow.SetActive(true);
        }
        else
        {
            PlayerActionController(ActionNames.Idle);
            guideArrow.SetActive(false);
        }
    }

    /// <summary>Saves the current position and act as the run's landing.</summary>
    public void UpdateDBJump()
    {
        var p = myTransfrom.Position;
        var changed = 0;
        if (stageManager.Save("the landing", c =>
                changed = c.Execute("UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1", p.X, p.Y, actId)))
        {
            if (changed > 0) Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Landing saved at ({p.X:R}, {p.Y:R}), act {actId}"));
            else if (!DB.HoldWrites) Log.Error("The landing changed no row: the run has no saved position");
        }
    }

    // ---- per frame ----

    private void MoveByKey()
    {
        if (!CharacterModel.CanWalk(isMove, isGround, isSlope)) return;
        mySpriteRenderer.FlipX = moveDirection == -1;
        targetMovePosition = CharacterModel.WalkTarget(myRigidbody.Position, Time.DeltaTime, moveSpeed, moveDirection);
        myRigidbody.MoveTo(targetMovePosition);
    }

    private void SetTimer()
    {
        var ticks = PlayClock.TicksOf(Time.DeltaTime);
        playFrames++;
        playTicks += ticks;
        raceTicks += ticks;
        playTime = (float)PlayClock.Seconds(playTicks);
    }

    /// <summary>The exact play time of the run in seconds.</summary>
    public double RaceSeconds => PlayClock.Seconds(raceTicks);

    // the save's clock when the run was continued, so the racing clock can be put under it later
    private long resumeTicks;
    private long resumeFrames;

    /// <summary>A continued run: the save's play time in whole seconds starts both clocks (until the racing file says more).</summary>
    public void ResumePlayTime(int seconds)
    {
        playTicks = Math.Max(0, seconds) * PlayClock.TicksPerSecond;
        raceTicks = playTicks;
        playFrames = playTicks / PlayClock.TicksPerFrame;
        resumeTicks = playTicks;
        resumeFrames = playFrames;
        playTime = (float)PlayClock.Seconds(playTicks);
    }

    /// <summary>
    /// The racing file's exact clock of this run: the racing clock goes on from it (with the
    /// play since the resume added). One behind the save's whole seconds (a file not written at the
    /// last quit) is not taken.
    /// </summary>
    public bool ResumeRace(long ticks, long frames)
    {
        if (ticks < resumeTicks) return false;
        raceTicks = ticks + (playTicks - resumeTicks);
        playFrames = frames + (playFrames - resumeFrames);
        return true;
    }

    private void WindImpact()
    {
        var list = stageManager.windList;
        if (list is null || actId < 0 || actId >= list.Count) return;
        var force = list[actId].Force;
        if (CharacterModel.WindPushes(force, isJump)) myRigidbody.AddForce(CharacterModel.WindPush(force));
    }

    // ---- per physics step ----

    /// <summary>Logs where the body comes to rest after a landing (a slide or a slip included) or a walk.</summary>
    private void WatchRest()
    {
        if (isJump) stillSteps = -1;
        if (stillSteps < 0) return;
        stillSteps = myRigidbody.Velocity.LengthSquared() < 0.02f * 0.02f ? stillSteps + 1 : 0;
        if (stillSteps < RestSteps) return;
        stillSteps = -1;
        var p = myTransfrom.Position2;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"At rest at ({p.X:0.000}, {p.Y:0.000})"));
    }

    private void CheckGround()
    {
        var p = myTransfrom.Position2;
        (checkGroundStart, checkGroundEnd) = CharacterModel.SensingBox(p);
        isGround = Physics.OverlapArea(checkGroundStart, checkGroundEnd, layerGroundMask, checkedGrounds);
        isOnSlope = Physics.OverlapArea(checkGroundStart, checkGroundEnd, layerSlopeMask, checkedSlope);

        switch (CharacterModel.Sense(isJump, isGround, isOnSlope))
        {
            case GroundStep.Airborne:
                return;
            case GroundStep.Stand:
                footing = p;
                return;
            case GroundStep.Land:
                // The step right after a take-off lands here too: the body has not moved yet, so
                // the box still finds the platform, and the whole landing runs (sound, "idle",
                // act check, position saved) before the jump is under way. Meant so; the next
                // step, once the box has cleared the platform, starts a fall and the real landing
                // follows later.
                isJump = false;
                if (isMove) MoveKey(0);
                audioSource.PlayOneShot(soundPack[3]);
                PlayerActionController(ActionNames.Idle);
                CheckActChange();
                UpdateDBJump();
                CheckFall(p);
                return;
            case GroundStep.Fall:
                isJump = true;
                if (isMove) MoveKey(0);
                isSlope = false;
                PlayerActionController(ActionNames.Fall);
                takeOff = footing;
                return;
        }
        // a slide step
        footing = p;
        slopeChecker[slopeCount] = p;
        slopeCount += 1;
        PlayerActionController(ActionNames.Slope);
        if (slopeCount == 2)
        {
            slopeCount = 0;
            slopeXDistance = slopeChecker[1].X - slopeChecker[0].X;
            mySpriteRenderer.FlipX = !(slopeXDistance > 0);
        }
        isSlope = true;
        if (isMove) MoveKey(0);
    }

    /// <summary>At a landing: a drop of <see cref="FallHeight"/> or more from the take-off is a fall, counted by the stage.</summary>
    private void CheckFall(Vector2 landing)
    {
        var from = takeOff;
        takeOff = null;
        footing = landing;
        if (from is not { } start || !IsFall(start, landing)) return;
        stageManager.AddCemetery(start, stageManager.GetAct(start.Y));
        Fell?.Invoke(new PlayerFall(start, landing));
    }

    /// <summary>True when a landing lies at least <see cref="FallHeight"/> below the take-off.</summary>
    public static bool IsFall(Vector2 takeOff, Vector2 landing) => takeOff.Y - landing.Y >= FallHeight;

    private void CheckActChange()
    {
        var a = stageManager.GetAct(myTransfrom.Position.Y);
        if (a == actId) return;
        actId = a;
        var banner = stageManager.actEnterPanel;
        if (banner.ActiveSelf) banner.SetActive(false);
        banner.SetActive(true);
    }

    // ---- actions ----

    /// <summary>Names the current action and keeps the animation, the walk buttons and the sounds in step.</summary>
    public void PlayerActionController(string action)
    {
        preAction = nowAction;
        nowAction = action;
        var walkable = action is ActionNames.Idle or ActionNames.Run;
        rightButton.Interactable = walkable;
        leftButton.Interactable = walkable;
        var wasRunning = preAction == ActionNames.Run;
        switch (action)
        {
            case ActionNames.Idle:
                myAnimator.ResetTrigger(ActionNames.Crouch);
                myAnimator.ResetTrigger(ActionNames.Jump);
                if (wasRunning) myAnimator.SetBool(ActionNames.IsRun, false);
                myAnimator.SetTrigger(ActionNames.Idle);
                isMove = false;
                break;
            case ActionNames.Crouch:
                if (wasRunning) myAnimator.SetBool(ActionNames.IsRun, false);
                myAnimator.SetTrigger(ActionNames.Crouch);
                break;
            case ActionNames.Jump:
                myAnimator.SetTrigger(ActionNames.Jump);
                audioSource.PlayOneShot(soundPack[2]);
                break;
            case ActionNames.Run:
                myAnimator.SetBool(ActionNames.IsRun, true);
                break;
            case ActionNames.Hurt:
                if (wasRunning) myAnimator.SetBool(ActionNames.IsRun, false);
                myAnimator.SetTrigger(ActionNames.Hurt);
                audioSource.PlayOneShot(soundPack[1]);
                break;
            case ActionNames.Fall:
                if (wasRunning) myAnimator.SetBool(ActionNames.IsRun, false);
                myAnimator.SetTrigger(ActionNames.Fall);
                break;
            case ActionNames.Slope:
                if (wasRunning) myAnimator.SetBool(ActionNames.IsRun, false);
                myAnimator.SetTrigger(ActionNames.Slope);
                break;
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == GameTags.Wall && isJump) PlayerActionController(ActionNames.Hurt);
    }
}

/// <summary>A fall: where the feet left the last footing and where they landed, far below.</summary>
/// <summary>A landing: where the character stands now, and the play clock of its last step on the ground before the flight.</summary>
public readonly record struct PlayerLanding(Vector2 At, double TakeOffSeconds);

public readonly record struct PlayerFall(Vector2 TakeOff, Vector2 Landing)
{
    public float Drop => TakeOff.Y - Landing.Y;
}
