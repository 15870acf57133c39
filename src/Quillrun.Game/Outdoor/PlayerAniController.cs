using System.Numerics;
using Quillrun.Engine.Animation;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;

namespace Quillrun.Game.Outdoor;

/// <summary>
/// Makes the Nimbit of the outdoor view answer the player's touches: a touch on its head, belly or one
/// of its feet plays that part's animation and sound, a swipe across the screen turns it round, and
/// each time it is shown it makes its entrance. It sits on the model next to the model's animator; the
/// model's touchable parts are colliders named <see cref="HeadPart"/>, <see cref="BellyPart"/>,
/// <see cref="LeftFootPart"/> and <see cref="RightFootPart"/> on the <see cref="LayerName"/> layer.
/// </summary>
public sealed class PlayerAniController : Behaviour
{
    public const string LayerName = "PlayerAni";
    public const string HeadPart = "Head";
    public const string BellyPart = "Belly";
    public const string LeftFootPart = "LeftFeet";
    public const string RightFootPart = "RightFeet";

    /// <summary>A release further than this many pixels across from where the touch went down turns the model.</summary>
    public const float SwipeDistance = 80f;

    /// <summary>How far a touch's ray reaches, in world units.</summary>
    public const float RayLength = 800f;

    /// <summary>Sounds: 0–3 head, belly, left foot, right foot; 4 turning; 5 entrance.</summary>
    public List<AudioClip?> TouchActions = [];

    public AudioSource? AudioSet;

    public Vector3 startPosition;
    public Quaternion startRatate = Quaternion.Identity;
    public Animator? playerAni;

    /// <summary>Where the last touch went down, in screen pixels.</summary>
    public Vector2 TouchBegin;

    public Camera? CameraSet;

    // Whether the touch now down went down on the view rather than on a control over it: a touch
    // that began on a button is no swipe when it lifts.
    private bool _tracking;

    protected override void OnCreate()
    {
        playerAni = GetComponent<Animator>();
        startPosition = Transform.LocalPosition;
        startRatate = Transform.LocalRotation;
        CameraSet ??= Host.FindComponent<UIOutDoor>(includeInactive: true)?.CurrentCamera;
    }

    protected override void OnEnable() => EnterScreen();

    protected override void OnDisable() => _tracking = false;

    /// <summary>The entrance: back to the starting pose, the entrance animation and its sound.</summary>
    public void EnterScreen()
    {
        ResetPlayerStartPos();
        playerAni?.SetTrigger(OutdoorNimbitAnimations.EnterGame);
        PlayAudio(Clip(5), restart: true);
    }

    public void ResetPlayerStartPos()
    {
        Transform.LocalPosition = startPosition;
        Transform.LocalRotation = startRatate;
    }

    protected override void OnUpdate()
    {
        if (Input.TouchCount == 0)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            // One finger only (a second one is a pinch), and not on a control drawn over the view.
            _tracking = Input.TouchCount == 1 && Host.MainCamera is not null && !Host.Ui.IsPointerOverWidget(touch.Position);
            if (!_tracking)
                return;
            TouchBegin = touch.Position;
            var type = PartAt(touch.Position);
            if (type != 0)
                ClickPartsAni(type);
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (!_tracking)
                return;
            _tracking = false;
            if (touch.Phase == TouchPhase.Canceled)
                return;
            var dx = touch.Position.X - TouchBegin.X;
            if (dx < -SwipeDistance)
                ClickPartsAni(5);
            else if (dx > SwipeDistance)
                ClickPartsAni(6);
        }
    }

    /// <summary>The touch type of the part under a screen pixel, 0 for none.</summary>
    public int PartAt(Vector2 pixel)
    {
        if (CameraSet is null)
            return 0;
        var layer = Physics.Layers.NameToLayer(LayerName);
        if (layer < 0)
            return 0;
        var ray = CameraSet.ScreenPointToRay(pixel);
        if (!Physics.Raycast(ray, RayLength, 1 << layer, out var hit))
            return 0;
        return TouchTypeOf(hit.Collider.SceneObject.Name);
    }

    public static int TouchTypeOf(string partName) => partName switch
    {
        HeadPart => 1,
        BellyPart => 2,
        LeftFootPart => 3,
        RightFootPart => 4,
        _ => 0,
    };

    /// <summary>Reacts to a touch of <paramref name="type"/> (1 head, 2 belly, 3 left foot, 4 right foot, 5 swipe left, 6 swipe right).</summary>
    public void ClickPartsAni(int type)
    {
        if (playerAni is null)
            return;
        var state = playerAni.GetCurrentStateInfo(0);
        if (state.IsTag(OutdoorNimbitAnimations.BigActionTag) || state.IsTag(OutdoorNimbitAnimations.EnterGameTag))
            return;
        playerAni.SetInteger(OutdoorNimbitAnimations.TouchType, type);
        if (!state.IsTag(OutdoorNimbitAnimations.PartsAniTag))
            playerAni.SetTrigger(OutdoorNimbitAnimations.EnterTouch);
        var current = CurrentPartsType(state.Name);
        if (type == current)
            return;
        if (type is >= 1 and <= 4)
            PlayAudio(Clip(type - 1), restart: true);
        else if (type is 5 or 6)
            PlayAudio(Clip(4), restart: true);
    }

    /// <summary>The touch type whose animation a state plays, 0 for any other state.</summary>
    public static int CurrentPartsType(string stateName)
    {
        var i = 0;
        foreach (var name in OutdoorNimbitAnimations.TouchStates)
        {
            i++;
            if (name == stateName)
                return i;
        }
        return 0;
    }

    /// <summary>Plays a clip on <see cref="AudioSet"/>: from the start when <paramref name="restart"/>, else only if it is not already playing.</summary>
    public void PlayAudio(AudioClip? clip, bool restart)
    {
        if (clip is null || AudioSet is null)
            return;
        if (!restart && AudioSet.IsPlaying && ReferenceEquals(AudioSet.Clip, clip))
            return;
        AudioSet.Clip = clip;
        AudioSet.Play();
    }

    private AudioClip? Clip(int index) => index >= 0 && index < TouchActions.Count ? TouchActions[index] : null;
}
