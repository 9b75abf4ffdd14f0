using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Stage;
using SQLite;

namespace HopTower.Players;

/// <summary>
/// The stage's touch panel as a slingshot: press to crouch, drag away to aim (the jump goes
/// the opposite way, the strength grows with the drag), let go to jump.
/// </summary>
public sealed class JoyStickController : Behaviour, IPointerDown, IDrag, IPointerUp
{
    /// <summary>Half-visible height of the camera at rest and while aiming.</summary>
    public const float RestSize = 7.85f;
    public const float AimSize = 7.4f;
    /// <summary>Where the joystick base waits between jumps.</summary>
    public static readonly Vector2 RestPlace = new(200, -300);

    [NotWired] public ScreenRect panelShowRect = null!;
    [NotWired] public ScreenRect joyStickRect = null!;
    public SceneObject joyStick = null!;
    public ImageWidget joyStickImage = null!;
    public ImageWidget stickImage = null!;
    [NotWired] public SceneObject guideObject = null!;
    public SceneObject playerObject = null!;
    public Camera myCamera = null!;
    public float anglePoint;
    public float angleForce;
    public Vector2 angleVector;
    [NotWired] public SpriteView playerSpriteRenderer = null!;
    [NotWired] public Player playerScript = null!;
    public Vector3 inputVector;
    [NotWired] public StageManager stageManager = null!;

    protected override void OnStart()
    {
        playerSpriteRenderer = playerObject.Require<SpriteView>();
        playerScript = playerObject.Require<Player>();
        panelShowRect = Require<ScreenRect>();
        joyStickRect = joyStick.Require<ScreenRect>();
        stageManager = StageManager.Find(Game)!;
        guideObject = CGuideLoader.GetGuideObject();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (playerScript.isJump) return;
        playerScript.CallCrouch(true);
        if (panelShowRect.ScreenPointToLocalPoint(e.Position, out var local))
            joyStickRect.AnchoredPosition = local;
        StartRoutine(CameraZoomIn(AimSize));
    }

    /// <summary>A press without a pointer (keys, a pad): the crouch and the zoom of a press, the joystick stays where it is.</summary>
    public void PressWithoutPointer()
    {
        if (playerScript.isJump) return;
        playerScript.CallCrouch(true);
        StartRoutine(CameraZoomIn(AimSize));
    }

    public void OnDrag(PointerEvent e)
    {
        if (playerScript.isJump) return;
        JoyStickControll(e);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    /// <summary>The release: jump with the stored aim when it is valid (counted in the run), else stand up.</summary>
    public void Release()
    {
        if (playerScript.isJump) return;
        StartRoutine(CameraZoomOut(RestSize));
        inputVector = Vector3.Zero;
        stickImage.Require<ScreenRect>().AnchoredPosition = Vector2.Zero;
        joyStickImage.Require<ScreenRect>().AnchoredPosition = RestPlace;
        guideObject.SetActive(false);
        if (IsValidAim(anglePoint, angleForce))
        {
            var way = Vector2.Normalize(angleVector);
            var from = playerObject.Position2;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Jump released at {MathF.Atan2(way.Y, way.X) * 180f / MathF.PI:0.00}°, strength {angleForce:0.0000}, from ({from.X:0.000}, {from.Y:0.000})"));
            playerScript.CallJump(way, angleForce);
            // The jump is given and counted either way; a save that fails is reported and the
            // count in memory is written by the next save that works.
            playerScript.jumpCount += 1;
            stageManager.SaveJump();
        }
        else playerScript.CallCrouch(false);
    }

    /// <summary>Aims from the drag: strength from its length, direction opposite to it.</summary>
    public void JoyStickControll(PointerEvent e)
    {
        var rect = joyStickImage.Require<ScreenRect>();
        if (!rect.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var size = rect.Size;
        Aim(new Vector2(local.X / size.X, local.Y / size.Y));
    }

    /// <summary>
    /// Aims from a drag offset in joystick sizes (<paramref name="v"/>): the strength from its
    /// length, the direction opposite to it; the guide, the knob and the facing follow.
    /// </summary>
    public void Aim(Vector2 v)
    {
        var size = joyStickImage.Require<ScreenRect>().Size;
        inputVector = new Vector3(2 * v.X, 2 * v.Y, 0);
        if (inputVector.Length() > 1) inputVector = Vector3.Normalize(inputVector);
        angleForce = MathF.Min(new Vector2(2 * v.X, 2 * v.Y).Length(), 1f);
        guideObject.LocalScale = new Vector3(2 * angleForce, 1, 1);
        angleVector = -v;
        anglePoint = AngleOf(v) - 360f;
        playerSpriteRenderer.FlipX = angleVector.X < 0;
        if (IsValidAim(anglePoint, angleForce))
        {
            if (!guideObject.ActiveSelf) guideObject.SetActive(true);
            guideObject.LocalRotation = anglePoint;
        }
        else if (guideObject.ActiveSelf) guideObject.SetActive(false);
        stickImage.Require<ScreenRect>().AnchoredPosition = new Vector2(inputVector.X * size.X / 3, inputVector.Y * size.Y / 3);
    }

    /// <summary>A valid aim goes at least this many degrees above the horizontal, on either side.</summary>
    public const float MinAimAngle = 10f;
    /// <summary>A valid aim is stronger than this.</summary>
    public const float MinAimStrength = 0.2f;

    /// <summary>The jump goes at least <see cref="MinAimAngle"/> above the horizontal on either side, with a strength above <see cref="MinAimStrength"/>.</summary>
    public static bool IsValidAim(float anglePoint, float angleForce) =>
        anglePoint < -MinAimAngle && anglePoint > -(180f - MinAimAngle) && angleForce > MinAimStrength;

    /// <summary>The angle in degrees, in [0, 360), that turns +x onto <paramref name="v"/> counter-clockwise.</summary>
    public static float AngleOf(Vector2 v)
    {
        var deg = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        if (deg < 0) deg += 360f;
        return deg >= 360f ? 0f : deg;
    }

    /// <summary>Shrinks the view by 0.01 a frame down to <paramref name="size"/>.</summary>
    public IEnumerator<Wait> CameraZoomIn(float size)
    {
        while (true)
        {
            myCamera.OrthographicSize -= 0.01f;
            // a hair of tolerance so that 45 float steps of 0.01 reach 7.4 from 7.85
            if (myCamera.OrthographicSize <= size + 1e-4f)
            {
                myCamera.OrthographicSize = size;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>Widens the view by 0.1 a frame up to <paramref name="size"/>.</summary>
    public IEnumerator<Wait> CameraZoomOut(float size)
    {
        while (true)
        {
            myCamera.OrthographicSize += 0.1f;
            if (myCamera.OrthographicSize >= size - 1e-4f)
            {
                myCamera.OrthographicSize = size;
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}
