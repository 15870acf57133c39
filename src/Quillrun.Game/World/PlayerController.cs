using System.Numerics;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Rendering;
using Quillrun.Engine.UserInput;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;
using Quillrun.Game.Services;
using Quillrun.Maps;
using Quillrun.Services.Ads;

namespace Quillrun.Game.World;

/// <summary>
/// Turns taps on the map into the game's actions: a supply point in reach gives balls, a Nimbit in reach
/// opens the catch view, a reward box in reach plays an advert for a reward, and open ground shows a tap
/// ripple. Also places the magic boots' start marker, keeps what is inside the avatar's own trigger, and
/// flies the close-up camera to a supply and back.
/// </summary>
public sealed class PlayerController : Behaviour
{
    public const string SupplyPointTag = "Markers1";
    public const string NimbitTag = "Nimbit";
    public const string RewardBoxTag = "RewardBox";
    public const string LandTag = "Land";

    /// <summary>Tag of the avatar's figure: a tap on it opens the trainer's profile.</summary>
    public const string TrainerTag = "Trainer";
    public const string PlayerMoveTemplate = "PlayerMove";

    /// <summary>The physics layer of the tappable parts of props: taps are cast against it alone.</summary>
    public const string PropsLayer = "MapProps";
    public const int PropsLayerIndex = 8;

    /// <summary>How far a tap reaches into the map, in metres.</summary>
    public const float TapDistance = 1000f;

    public const float CameraFlySeconds = 1f;
    public const float CameraBackSeconds = 0.9f;
    public const float CameraTurnBackSeconds = 1f;

    public SceneObject? MainCam;
    public SceneObject? SupplyCam;
    public ParticleEffect? clickParticle;
    public UIMapController? uiMapController;
    public SupplyCameraController? cameraController;
    public List<SceneObject> supplyTrans = [];
    public SceneObject? ClonePlayer;
    public bool VideoAdShow;

    /// <summary>The map the avatar stands on; the location manager's when none is wired.</summary>
    public MapWorld? mapWorld;

    private readonly List<SceneObject> _hidden = [];
    private VideoResultHandOver? _videos;
    private int _propsMask;

    protected override void OnStart()
    {
        // The player controller's own video listener, apart from the hub's: results reach FinishVideo on the frame loop.
        _videos = new VideoResultHandOver(FinishVideo);
        _videos.Listen(Host);
        uiMapController ??= Host.FindComponent<UIMapController>(includeInactive: true);
        mapWorld ??= Host.FindComponent<BaseLocationManager>(includeInactive: true)?.mapWorld;
        var layer = Host.Physics.Layers.NameToLayer(PropsLayer);
        _propsMask = layer < 0 ? 0 : 1 << layer;
    }

    protected override void OnDestroy() => _videos?.StopListening();

    protected override void OnUpdate()
    {
        _videos?.Drain();
        HandleTap();
    }

    // ----- taps -----

    private void HandleTap()
    {
        // Most frames have no new touch, so that is asked first.
        var input = Host.Input;
        if (input.TouchCount == 0)
            return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began)
            return;
        var camera = MainCam?.GetComponent<Camera>();
        if (camera is null || !MainCam!.ActiveInHierarchy || !camera.Enabled)
            return;
        if (Host.Ui.IsPointerOverWidget(touch.Position))
            return;
        if (uiMapController is null || uiMapController.CurrentMapState != MapState.OnMap)
            return;
        if (_propsMask == 0)
            return;
        var ray = camera.ScreenPointToRay(touch.Position);
        if (!Host.Physics.Raycast(ray, TapDistance, _propsMask, out var hit))
            return;
        OnTapped(hit.Collider.SceneObject, hit.Point);
    }

    private void OnTapped(SceneObject tapped, Vector3 point)
    {
        var hub = uiMapController!;
        switch (tapped.Tag)
        {
            case TrainerTag:
                hub.ShowUserInfo();
                return;
            case SupplyPointTag:
                {
                    if (InReach(tapped, hub) is not { } range)
                        return;
                    var timer = range.markerTimer ?? tapped.GetComponent<MarkerTimer>();
                    if (timer is { isAcive: true })
                    {
                        hub.GiveBallReward();
                        timer.clickMarkMakeInactive(range.SceneObject.Name);
                    }
                    return;
                }
            case NimbitTag:
                {
                    if (InReach(tapped, hub) is not { } range)
                        return;
                    var data = GameDataManager.Instance;
                    if (data is null || data.getUser().User_nimbitball <= 0)
                    {
                        hub.ShowNoMoreNimbitBall();
                        return;
                    }
                    data.setCurrentNimbitInfo(range.nimbitInfo);
                    Log.Info($"[Map] catching {range.SceneObject.Name} (kind {range.nimbitInfo?.ID ?? 0})");
                    hub.GoCatch();
                    Destroy(range.SceneObject);
                    return;
                }
            case RewardBoxTag:
                {
                    if (InReach(tapped, hub) is not { } range)
                        return;
                    var ads = MobileAdsManager.Instance;
                    if (ads is null)
                        return;
                    if (ads.IsRewardVideoReady && _videos?.VideoAds is { } videoAds)
                    {
                        // The whole box goes: its reach would otherwise stay behind with nothing to tap.
                        range.SceneObject.SetActive(false);
                        Destroy(range.SceneObject);
                        VideoAdShow = true;
                        videoAds.Show(MobileAdsManager.RewardPlacement);
                    }
                    else if (ads.IsInterstitialReady)
                    {
                        ads.InterstitialClosed -= VideoRewardEnd;
                        ads.InterstitialClosed += VideoRewardEnd;
                        ads.ShowInterstitialAds("");
                    }
                    return;
                }
            case LandTag:
                if (clickParticle is null)
                    return;
                var effect = clickParticle.Transform;
                effect.Position = new Vector3(point.X, effect.Position.Y, point.Z);
                clickParticle.Play();
                return;
        }
    }

    /// <summary>
    /// The reach of a tapped prop when the avatar is inside it; out of reach the hub's try-later notice
    /// shows, and a part with no reach above it does nothing.
    /// </summary>
    private static TouchRange? InReach(SceneObject tapped, UIMapController hub)
    {
        var range = tapped.GetComponentInParent<TouchRange>();
        if (range is null)
            return null;
        if (range.clickAble)
            return range;
        hub.ShowTryLater();
        return null;
    }

    /// <summary>The reward after a reward box's interstitial has closed.</summary>
    public void VideoRewardEnd()
    {
        if (MobileAdsManager.Instance is { } ads)
            ads.InterstitialClosed -= VideoRewardEnd;
        uiMapController?.VideoRewardEnd();
    }

    // ----- videos -----

    private void FinishVideo(ShowResult result)
    {
        if (result == ShowResult.Finished && VideoAdShow)
            uiMapController?.VideoRewardEnd();
        VideoAdShow = false;
    }

    // ----- the avatar's trigger -----

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (!supplyTrans.Contains(o))
            supplyTrans.Add(o);
        if (o.GetComponent<TouchRange>() is { } range)
            StartRoutine(LogInReach(range));
    }

    /// <summary>
    /// Says in the developer log which prop came into reach and where it shows on the screen once it has
    /// greeted the avatar and the camera has settled.
    /// </summary>
    private System.Collections.IEnumerator LogInReach(TouchRange range)
    {
        yield return Wait.Seconds(1.2f);
        if (range is null || !range.clickAble)
            yield break;
        var camera = MainCam?.GetComponent<Camera>();
        var part = range.markerTimer?.SceneObject ?? range.markerPart1
            ?? (range.Transform.Children.Count > 0 ? range.Transform.Children[0].SceneObject : null);
        if (camera is null || part is null)
        {
            Log.Info($"[Map] {range.markerType} '{range.SceneObject.Name}' in reach");
            yield break;
        }
        var centre = part.Transform.Position + new Vector3(0f, part.Transform.LossyScale.Y * 0.5f, 0f);
        var p = camera.WorldToScreenPoint(centre);
        var inView = p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < Host.Screen.Width && p.Y < Host.Screen.Height;
        Log.Info(inView
            ? FormattableString.Invariant($"[Map] {range.markerType} '{range.SceneObject.Name}' in reach, on screen at {p.X:0},{p.Y:0}")
            : $"[Map] {range.markerType} '{range.SceneObject.Name}' in reach, out of view");
    }

    protected override void OnTriggerExit(Collider other) => supplyTrans.Remove(other.SceneObject);

    // ----- magic boots -----

    public void StartMagicBoots()
    {
        var template = Host.Templates.Load(PlayerMoveTemplate);
        if (template is null)
        {
            Log.Warning($"[Map] no '{PlayerMoveTemplate}' template: magic boots show no start marker");
            return;
        }
        var marker = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        marker.Transform.Position = GetStartPos();
        marker.Transform.LocalScale = Vector3.One;
        ClonePlayer = marker;
    }

    public void StopMagicBoots()
    {
        if (ClonePlayer is not null)
            Destroy(ClonePlayer);
        ClonePlayer = null;
    }

    /// <summary>
    /// Where the boots start: where the avatar stands, or, when a real position has put it inside a
    /// building, the nearest open ground, so the start marker and the walk back to it are in sight.
    /// </summary>
    public Vector3 GetStartPos()
    {
        var at = Transform.Parent?.Position ?? Transform.Position;
        var map = mapWorld;
        return map is null ? at : map.SetDown(at, at, GroundRoom.AvatarRadius * map.WorldScale, GroundRoom.SetDownReach * map.WorldScale);
    }

    /// <summary>
    /// Where something called up beside the player (the lure's Nimbit, a fighter) is set down so the player
    /// can see it and reach it: the drawn place when it is open ground, else the nearest open point that is
    /// still within reach, else the nearest open point beside the player, else where the player stands.
    /// </summary>
    public Vector3 BesidePlayer(Vector3 drawn)
    {
        var map = mapWorld;
        if (map is null)
            return drawn;
        var radius = GroundRoom.PropRadius * map.WorldScale;
        var player = Transform.Position;
        // A little inside the reach, so the prop's range takes the avatar in at once.
        var reach = (GroundRoom.TouchReach - 1f) * map.WorldScale;
        if (map.NearestOpen(drawn, radius, GroundRoom.SetDownReach * map.WorldScale) is { } near
            && Vector3.Distance(near with { Y = player.Y }, player) <= reach)
            return near;
        return map.NearestOpen(player, radius, reach) is { } beside ? beside with { Y = drawn.Y } : player with { Y = drawn.Y };
    }

    public Vector3 GetPlayerPos() => ClonePlayer?.Transform.Position ?? GetStartPos();

    // ----- close-up camera -----

    public void changeCamera(SceneObject part1, SceneObject part2, TouchRange? touchRange)
    {
        if (MainCam is null || SupplyCam is null)
            return;
        var close = SupplyCam.Transform;
        close.Position = MainCam.Transform.Position;
        close.Rotation = MainCam.Transform.Rotation;
        if (cameraController is not null)
        {
            cameraController.target = part2;
            cameraController.Enabled = true;
        }
        MainCam.SetActive(false);
        SupplyCam.SetActive(true);
        Host.Tweens.Move(close, part1.Transform.Position, CameraFlySeconds).SetLink(SupplyCam).OnComplete(() =>
        {
            if (touchRange is null)
                return;
            if (touchRange.animator is not null)
                touchRange.animator.Enabled = false;
            touchRange.closeButton?.SetActive(true);
        });
    }

    public void changeCameraBack()
    {
        if (MainCam is null || SupplyCam is null)
            return;
        if (cameraController is not null)
            cameraController.Enabled = false;
        var close = SupplyCam.Transform;
        var main = MainCam.Transform;
        Host.Tweens.Move(close, main.Position, CameraBackSeconds).SetLink(SupplyCam);
        // Every angle turns by its whole difference, so a camera that spun past 360° unwinds the same way.
        var from = close.EulerAngles;
        var to = main.EulerAngles;
        Host.Tweens.Float(0f, 1f, CameraTurnBackSeconds, t => close.EulerAngles = Vector3.Lerp(from, to, t), close)
            .SetLink(SupplyCam)
            .OnComplete(() =>
            {
                MainCam.SetActive(true);
                SupplyCam.SetActive(false);
            });
    }

    public void hideSupplys(SceneObject obj)
    {
        // A hidden object leaves the avatar's trigger at once, so the list changes under the loop, and
        // what was hidden is remembered apart to be shown again.
        foreach (var o in supplyTrans.ToArray())
        {
            if (o is null || o.Name == obj.Name)
                continue;
            o.SetActive(false);
            if (!_hidden.Contains(o))
                _hidden.Add(o);
        }
    }

    public void showSupplys()
    {
        foreach (var o in supplyTrans.Concat(_hidden).ToArray())
            if (o is not null && !o.ActiveSelf)
                o.SetActive(true);
        _hidden.Clear();
    }

    // ----- collectable supplies -----

    public void addSupply(SceneObject obj)
    {
        var supply = obj.GetComponent<SupplyDestroy>();
        if (supply is null)
        {
            Log.Info("supplyDestroy == null");
            return;
        }
        if (supply.supplyType is SupplyType.BALL or SupplyType.CANDY)
            supply.CollectSupply();
    }

    public void addallSupply()
    {
        var list = GameDataManager.Instance?.supplyList;
        if (list is null)
            return;
        // Each collection takes its own entry out of the list, so work on a copy.
        foreach (var o in list.ToArray())
        {
            if (o is null)
            {
                list.Remove(o!);
                continue;
            }
            addSupply(o);
            // A supply that would not collect must not keep the loop from ending with an empty list.
            list.Remove(o);
        }
    }
}
