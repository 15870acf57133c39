using System.Globalization;
using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Quillrun.Game.GameData;
using Quillrun.Store;
using Quillrun.Store.Records;

namespace Quillrun.Game.Catching;

/// <summary>
/// The catch ball: the player grabs it, drags it and flicks it upwards; it flies under physics, and
/// landing in the catch ring runs the catch (lift, open, light beam, the outcome ball's shake) and its
/// bookkeeping, while landing on the ground is a miss. Every throw costs one ball.
/// <para>
/// Screen points are the engine's pixels from the top-left corner, so "higher on the screen" is a
/// smaller y. The lift heights and the outcome ball's spot are read in <see cref="CatchFrame"/>: the
/// set sits far below the map, and those numbers are about the view in front of the camera, not about
/// the world's origin.
/// </para>
/// </summary>
public sealed class DropBone : Behaviour
{
    /// <summary>How far the grab ray reaches, in world units.</summary>
    public const float RayLength = 500f;

    /// <summary>Seconds of the pause in ball input after the pointer was over a control.</summary>
    public const float UiPauseSeconds = 1f;

    /// <summary>Seconds a missed ball stays out of sight (it is back at rest and grabbable at once).</summary>
    public const float MissHideSeconds = 2f;

    /// <summary>The lift of the catch sequence and how long it takes.</summary>
    public const float LiftSeconds = 0.8f;

    /// <summary>Seconds from the open lid to the light beam, and of the Nimbit's flight into the ball.</summary>
    public const float LightDelay = 0.5f;
    public const float DrawInSeconds = 1.5f;
    public const float ShrinkSeconds = 1.4f;

    /// <summary>Seconds from the outcome ball's start to the outcome (the lengths of its two plays).</summary>
    public const float SuccessDelay = 3f;
    public const float FailureDelay = 3.3f;

    /// <summary>Seconds the escape message stays, the caught message stays and the success effect lives.</summary>
    public const float FailedBackDelay = 2f;
    public const float SuccessPanelDelay = 1f;
    public const float ParticleSeconds = 5f;

    /// <summary>Where the outcome ball appears in <see cref="CatchFrame"/>, and how far sideways it may follow the ball.</summary>
    public const float CloneHeight = 0.2f;
    public const float CloneDistance = 1f;
    public const float CloneSideLimit = 0.25f;

    /// <summary>The success effect, spawned where the ball is; may be absent.</summary>
    public Template? catchParticle;

    public Rigidbody myRigidbody = null!;
    public SceneObject? currentCatchParticle;

    /// <summary>x = sideways sensitivity, y = force sensitivity.</summary>
    public Vector2 sensivity = new(8f, 100f);

    public float speed = 5f;
    public float lerpTimeFactorOnTouch = 7f;
    public float cameraNearClipPlaneFactor = 7.5f;

    /// <summary>When set, every release throws, a downward one too.</summary>
    public bool isThrowBackAvailable;

    /// <summary>Measure the throw from the touch-down point (else from the previous frame's point).</summary>
    public bool isFullPathThrow = true;

    public Vector3 direction;
    public Vector3 inputPositionCurrent;
    public Vector2 inputPositionPivot;
    public Vector2 inputPositionDifference;
    public Vector3 newBallPosition;
    public RaycastHit raycastHit;
    public bool isThrown;
    public bool isHolding;
    public bool isInputBegan;
    public bool isInputEnded;
    public bool isInputLast;

    public AudioSource? AudioSet;
    public AudioClip? dropBall;
    public AudioClip? win;
    public AudioClip? lose;
    public AudioClip? twice;

    public UICatchController CatchUI = null!;
    public Camera CameraSet = null!;
    public Transform DropParent = null!;
    public CatchRange CatchRangeSet = null!;
    public Vector3 defaultPos;
    public Quaternion defaultRotate;
    public MeshRenderer? rend1;
    public MeshRenderer? rend2;
    public Animator? CatchBallAni;
    public SceneObject? LightBeam;
    public Transform CatchBallClone = null!;
    public Animator? CatchBallCloneAni;
    public User userdata = null!;
    public bool CanClick = true;

    /// <summary>
    /// The frame the lift heights (by how high the ball is when it lands in the ring) and the outcome
    /// ball's spot are measured in, scale included; the world without one.
    /// </summary>
    public Transform? CatchFrame;

    /// <summary>
    /// A ball still in flight after this long counts as a miss: the ground triggers enclose the set,
    /// but a ball fast enough to pass through one in a single physics step would otherwise fly for
    /// ever and block every later throw.
    /// </summary>
    public float MaxFlightSeconds = 8f;

    // Set by a success: input stays off for the rest of this opening of the view, even when a pause
    // for a touch on a control ends.
    private bool _caught;
    private float _flightSeconds;

    /// <summary>
    /// From the ball landing in the ring until the outcome is known: the Nimbit is being drawn in and the
    /// screen takes no touch (not even the one that, with no balls left, would open the shop).
    /// </summary>
    public bool InCatchSequence { get; private set; }

    private static GameDataManager Data => GameDataManager.Instance!;

    protected override void OnCreate()
    {
        myRigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"the catch ball '{Name}' has no rigid body");
        CatchUI ??= Host.FindComponent<UICatchController>(includeInactive: true)!;
        CatchBallAni = GetComponent<Animator>();
        rend1 = Transform.Find("vellorb1")?.SceneObject.GetComponent<MeshRenderer>();
        rend2 = Transform.Find("vellorb002")?.SceneObject.GetComponent<MeshRenderer>();
        userdata = Data.getUser();
        defaultPos = Transform.LocalPosition;
        defaultRotate = Transform.Rotation;
    }

    protected override void OnEnable()
    {
        _caught = false;
        PlayerSound(twice);
        ResetBall();
        ShowBall(true);
        isInputBegan = isInputEnded = isInputLast = false;
    }

    /// <summary>Puts the ball back at rest under the camera and takes input again.</summary>
    public void ResetBall()
    {
        Host.Tweens.Kill(Transform);
        isThrown = false;
        isHolding = false;
        myRigidbody.UseGravity = false;
        myRigidbody.Velocity = Vector3.Zero;
        myRigidbody.AngularVelocity = Vector3.Zero;
        myRigidbody.IsKinematic = true;
        Transform.SetParent(DropParent, worldPositionStays: true);
        Transform.Rotation = defaultRotate;
        Transform.LocalPosition = defaultPos;
        InCatchSequence = false;
        CanClick = true;
    }

    protected override void OnUpdate()
    {
        if (isThrown)
            WatchFlight();
        if (InCatchSequence)
            return;
        if (Host.Ui.IsPointerOverWidget())
        {
            // The pause runs from the last frame over a control: each frame over one starts it again.
            CanClick = false;
            CancelInvoke(nameof(SetCanClick));
            Invoke(SetCanClick, UiPauseSeconds);
            return;
        }
        if (!CanClick || Input.TouchCount == 0)
            return;

        if (userdata.User_nimbitball <= 0)
        {
            var hub = CatchUI.uiMapControl;
            if (hub is not null && !hub.ShopPanel.ActiveSelf)
                hub.ShowShop();
            return;
        }

        var touch = Input.GetTouch(0);
        var one = Input.TouchCount == 1;
        isInputBegan = one && touch.Phase == TouchPhase.Began;
        isInputEnded = one && touch.Phase == TouchPhase.Ended;
        isInputLast = one;
        inputPositionCurrent = new Vector3(touch.Position.X, touch.Position.Y, 0f);

        if (isHolding)
            OnTouch();
        if (isThrown)
            return;

        if (isInputBegan && Host.Physics.Raycast(CameraSet.ScreenPointToRay(touch.Position), RayLength, PhysicsWorld.AllLayers, out raycastHit)
            && ReferenceEquals(raycastHit.Collider.SceneObject, SceneObject))
        {
            isHolding = true;
            Transform.SetParent(null, worldPositionStays: true);
            if (isFullPathThrow)
                inputPositionPivot = touch.Position;
            CatchUI.HideUI();
        }

        if (isInputEnded)
        {
            if (isThrowBackAvailable)
                Throw(inputPositionCurrent.X, inputPositionCurrent.Y);
            else if (isHolding && inputPositionCurrent.Y < inputPositionPivot.Y)
                Throw(inputPositionCurrent.X, inputPositionCurrent.Y);
        }

        if (isInputLast && !isFullPathThrow)
            inputPositionPivot = touch.Position;
    }

    /// <summary>The held ball follows the finger at a fixed depth in front of the camera.</summary>
    private void OnTouch()
    {
        inputPositionCurrent.Z = CameraSet.NearClip * cameraNearClipPlaneFactor;
        newBallPosition = CameraSet.ScreenToWorldPoint(inputPositionCurrent);
        Transform.Position = Vector3.Lerp(Transform.Position, newBallPosition, Math.Clamp(Time.DeltaTime * lerpTimeFactorOnTouch, 0f, 1f));
    }

    private void Throw(float x, float y)
    {
        myRigidbody.UseGravity = true;
        myRigidbody.IsKinematic = false;

        // Upwards on the screen is towards smaller y in pixels from the top.
        inputPositionDifference.Y = sensivity.Y * (inputPositionPivot.Y - y) / Host.Screen.Height;
        var d = (x - inputPositionPivot.X) / Host.Screen.Width;
        inputPositionDifference.X = d * sensivity.X * (MathF.Abs(x - inputPositionPivot.X) / Host.Screen.Width);

        direction = CameraSet.Transform.TransformDirection(new Vector3(inputPositionDifference.X, 0f, 1f));
        myRigidbody.AddForce((direction + Vector3.UnitY) * speed * inputPositionDifference.Y, ForceMode.Force);

        isThrown = true;
        isHolding = false;
        _flightSeconds = 0f;

        // A throw never takes the count below zero, whatever else spent the balls while this one was held.
        userdata.User_nimbitball = Math.Max(0, userdata.User_nimbitball - 1);
        Data.SaveData();
        PlayerSound(dropBall);
        Host.Tweens.RotateBy(Transform, new Vector3(360f, 180f, 0f), 1f);
        CatchUI.SetCatchBallCount();
    }

    private void WatchFlight()
    {
        _flightSeconds += Time.DeltaTime;
        if (_flightSeconds > MaxFlightSeconds)
        {
            Log.Warning($"the catch ball flew {_flightSeconds:0.0} s without landing; counted as a miss");
            Missed();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!isThrown)
            return;
        if (other.CompareTag("CatchCircle"))
        {
            isThrown = false;
            StartCatch();
        }
        else if (other.CompareTag("CatchLand"))
        {
            Missed();
        }
    }

    private void Missed()
    {
        isThrown = false;
        Log.Info("[Catch] the ball missed the ring");
        ShowBall(false);
        CatchUI.ShowMissLabel();
        Invoke(DelayShowBall, MissHideSeconds);
        ResetBall();
    }

    private void SetCanClick() => CanClick = !_caught && !InCatchSequence;

    private void DelayShowBall()
    {
        ShowBall(true);
        CatchUI.HideMissLabel();
        CatchUI.ShowUI();
    }

    // ----- the catch sequence -----

    private void StartCatch()
    {
        InCatchSequence = true;
        CanClick = false;
        CancelInvoke(nameof(SetCanClick));
        Host.Tweens.Kill(Transform);
        myRigidbody.UseGravity = false;
        myRigidbody.IsKinematic = true;
        var p = InFrame(Transform.Position);
        var h = p.Y < -0.5f ? 1f : p.Y <= 0f ? 0.7f : p.Y <= 0.5f ? 0.5f : 0.3f;
        Host.Tweens.Move(Transform, ToWorld(new Vector3(p.X, p.Y + h, p.Z)), LiftSeconds).OnComplete(MoveBallEnd);
        CatchRangeSet.HideCatchCircle();
    }

    private void MoveBallEnd()
    {
        Transform.LookAt(CatchRangeSet.AnimalsPos.Position);
        CatchBallAni?.SetBool("BallOpen", true);
        Invoke(ShowLight, LightDelay);
    }

    private void ShowLight()
    {
        LightBeam?.SetActive(true);
        var animal = CatchRangeSet.Animals;
        if (animal is null)
        {
            // Nothing to draw in (its model is missing): the sequence goes on at the same pace.
            Invoke(AnimalMoveEnd, DrawInSeconds);
            return;
        }
        Host.Tweens.Move(animal.Transform, Transform.Position, DrawInSeconds).OnComplete(AnimalMoveEnd);
        Host.Tweens.Scale(animal.Transform, 0f, ShrinkSeconds);
    }

    private void AnimalMoveEnd()
    {
        LightBeam?.SetActive(false);
        CatchBallAni?.SetBool("BallOpen", false);
        CatchBallAni?.SetBool("BallClose", true);
        var p = InFrame(Transform.Position);
        var x = Math.Clamp(p.X, -CloneSideLimit, CloneSideLimit);
        CatchBallClone.Position = ToWorld(new Vector3(x, CloneHeight, CloneDistance));
        ShowBall(false);
        CatchBallClone.SceneObject.SetActive(true);
        var success = DecideOutcome();
        if (CatchBallCloneAni is not null)
            CatchBallCloneAni.Enabled = true;
        if (success)
        {
            CatchBallCloneAni?.SetTrigger("Close");
            Invoke(CatchSuccess, SuccessDelay);
        }
        else
        {
            CatchBallCloneAni?.SetTrigger("Open");
            Invoke(CatchFailed, FailureDelay);
        }
    }

    /// <summary>
    /// Two catches in three hold, drawn from the game's random numbers; the very first catch sequence
    /// of an installation always holds.
    /// </summary>
    private bool DecideOutcome()
    {
        var r = Host.Rng.Range(0, 3);
        if (Host.Prefs.GetInt(PrefsKey.FirstCatch, 0) == 0)
        {
            Host.Prefs.SetInt(PrefsKey.FirstCatch, 1);
            r = 1;
        }
        return r != 0;
    }

    private void CatchFailed()
    {
        HideClone();
        Log.Info("[Catch] the Nimbit broke free");
        PlayerSound(lose);
        CatchUI.ShowRelease();
        Invoke(FailedBack, FailedBackDelay);
    }

    private void FailedBack()
    {
        ResetBall();
        ShowBall(true);
        CatchUI.HideRelease();
        CatchUI.ShowUI();
        PlayerSound(twice);
        RestoreAnimal();
        CatchRangeSet.ShowCatchCircle();
    }

    private void CatchSuccess()
    {
        CanClick = false;
        _caught = true;
        HideClone();
        PlayerSound(win);
        if (catchParticle is not null)
        {
            currentCatchParticle = Instantiate(catchParticle, Transform.Position, Quaternion.Identity);
            Invoke(DestroyParticle, ParticleSeconds);
        }
        CatchUI.ShowCatch();
        Invoke(ShowCatchSuccessPanel, SuccessPanelDelay);
    }

    private void DestroyParticle()
    {
        if (currentCatchParticle is { IsDestroyed: false })
            Destroy(currentCatchParticle);
        currentCatchParticle = null;
    }

    private void ShowCatchSuccessPanel()
    {
        var info = CatchRangeSet.AnimalInfo ?? FallbackInfo();
        CatchUI.HideCatch();
        CatchUI.ShowCatchSuccessPanel(info);

        Data.RecordCatch(info, CatchDate(Host.Clock.Now));
        Log.Info($"[Catch] caught kind {info.ID}; {Data.GetAllNimbitNumber()} kinds caught so far");

        RestoreAnimal();
        ResetBall();
        CanClick = false;
        CatchUI.CloseARModel();
    }

    /// <summary>A catch date as the roster keeps it: month/day/year without leading zeros.</summary>
    public static string CatchDate(DateTime local) => local.ToString("M/d/yyyy", CultureInfo.InvariantCulture);

    // ----- helpers -----

    /// <summary>
    /// The Nimbit caught when the map named none: the view then shows the first kind, and that is what
    /// the catch records.
    /// </summary>
    private NimbitInfo FallbackInfo()
    {
        var info = GetComponent<NimbitInfo>() ?? SceneObject.AddComponent<NimbitInfo>();
        info.ID = 0;
        return info;
    }

    private void RestoreAnimal()
    {
        var animal = CatchRangeSet.Animals;
        if (animal is null)
            return;
        Host.Tweens.Kill(animal.Transform);
        animal.SetActive(true);
        CatchRange.PlaceModel(animal.Transform);
    }

    private void HideClone()
    {
        if (CatchBallCloneAni is not null)
            CatchBallCloneAni.Enabled = false;
        CatchBallClone.SceneObject.SetActive(false);
    }

    private void ShowBall(bool shown)
    {
        if (rend1 is not null)
            rend1.Enabled = shown;
        if (rend2 is not null)
            rend2.Enabled = shown;
    }

    private void PlayerSound(AudioClip? clip)
    {
        if (clip is not null)
            AudioSet?.PlayOneShot(clip);
    }

    private Vector3 InFrame(Vector3 world) => CatchFrame?.InverseTransformPoint(world) ?? world;

    private Vector3 ToWorld(Vector3 framed) => CatchFrame?.TransformPoint(framed) ?? framed;
}
