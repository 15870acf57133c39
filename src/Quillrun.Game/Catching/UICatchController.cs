using System.Globalization;
using Quillrun.Engine.Audio;
using Quillrun.Engine.Core;
using Quillrun.Engine.Ui;
using Quillrun.Game.GameData;
using Quillrun.Game.MapHub;

namespace Quillrun.Game.Catching;

/// <summary>
/// The catch view's controls: the ball counter, the live-camera toggle, the miss, escape and caught
/// messages, the success panel and the way back to the map. It keeps no state of its own: the hub opens
/// it, the ball drives the messages, and the live-camera flag lives in the data manager.
/// </summary>
public sealed class UICatchController : Behaviour
{
    public ARCameraController? arcontroller;
    public UIMapController? uiMapControl;
    public AudioSource AudioSet = null!;
    public AudioClip ButtonClick = null!;
    public Label CatchBallCount = null!;
    public Label AnimalName = null!;
    public Label AnimalInfo = null!;
    public SceneObject MissLabel = null!;
    public SceneObject ReleaseLabel = null!;
    public SceneObject CatchLabel = null!;
    public SceneObject CommonPanel = null!;
    public SceneObject CatchSuccessPanel = null!;
    public SceneObject VROpen = null!;
    public SceneObject VRClose = null!;
    public SceneObject CameraParent = null!;
    public SceneObject Catch_AnimalsPos = null!;
    public SceneObject CatchCircle = null!;
    public SceneObject Animals = null!;

    /// <summary>The success panel's picture of the Nimbit just caught, when the scene has one.</summary>
    public Sprite? AnimalPicture;

    /// <summary>The name of the Nimbit in the ring, and the mark of a kind never caught before.</summary>
    public Label? NimbitName;
    public SceneObject? NewMark;

    /// <summary>Says why the live view shows no picture, with the way back to the plain view.</summary>
    public SceneObject? NoCameraPanel;
    public Label? NoCameraText;

    /// <summary>
    /// Looked up on each use and not cached. GameDataManager.Instance must be set before a method
    /// that reads it runs, or the call throws.
    /// </summary>
    private static GameDataManager Data => GameDataManager.Instance!;

    protected override void OnEnable()
    {
        if (uiMapControl is not null)
            uiMapControl.OnCloseShop += OnCloseShop;
    }

    /// <summary>
    /// Mirrors OnEnable, so turning the view off and on again leaves one subscription and
    /// OnCloseShop runs once per closing.
    /// </summary>
    protected override void OnDisable()
    {
        if (uiMapControl is not null)
            uiMapControl.OnCloseShop -= OnCloseShop;
    }

    protected override void OnUpdate()
    {
        if (NoCameraPanel is null)
            return;
        // Only over the live view, once it is known there will be no picture.
        var reason = Data.IsARModel && Catch_AnimalsPos.ActiveInHierarchy ? arcontroller?.NoPictureReason : null;
        var show = reason is not null;
        if (NoCameraPanel.ActiveSelf != show)
            NoCameraPanel.SetActive(show);
        if (show && NoCameraText is not null)
            NoCameraText.Text = reason!;
    }

    private void Click() => AudioSet.PlayOneShot(ButtonClick);

    public void SetCatchState()
    {
        ShowNimbitName(Data.getCurrentNimbitInfo());
        VROpen.SetActive(Data.IsARModel);
        VRClose.SetActive(!Data.IsARModel);
        ShowUI();
        CameraParent.SetActive(true);
        Catch_AnimalsPos.SetActive(true);
    }

    /// <summary>Names the Nimbit about to be caught, with "New!" when its kind has never been caught.</summary>
    public void ShowNimbitName(NimbitInfo? info)
    {
        var kinds = Data.getNimbitDataList();
        var known = info is not null && info.ID >= 0 && info.ID < kinds.Count;
        if (NimbitName is not null)
        {
            NimbitName.Text = known ? kinds[info!.ID].ItemKey : "";
            NimbitName.Transform.Parent?.SceneObject.SetActive(known);
        }
        NewMark?.SetActive(known && Data.GetNimbitCatchNumber(info!.ID) == 0);
    }

    /// <summary>
    /// The flag is flipped before ChangeARState is called: that call takes no argument, so the new
    /// mode has to be in the data manager already.
    /// </summary>
    public void ChangeARToggle()
    {
        Click();
        Data.IsARModel = !Data.IsARModel;
        VROpen.SetActive(Data.IsARModel);
        VRClose.SetActive(!Data.IsARModel);
        arcontroller?.ChangeARState();
    }

    /// <summary>
    /// Returns early when live mode is already off, so ChangeARState is not run for a change that
    /// did not happen.
    /// </summary>
    public void CloseARModel()
    {
        if (!Data.IsARModel)
            return;
        Data.IsARModel = false;
        VROpen.SetActive(false);
        VRClose.SetActive(true);
        arcontroller?.ChangeARState();
    }

    /// <summary>The no-camera notice's button: the live view goes off and the meadow comes back.</summary>
    public void BackToPlainView()
    {
        Click();
        CloseARModel();
    }

    public void closePhoto() => arcontroller?.PlayCamera();

    public void SetCatchBallCount() =>
        CatchBallCount.Text = Data.getUser().User_nimbitball.ToString(CultureInfo.InvariantCulture);

    public void ShowMissLabel() => MissLabel.SetActive(true);

    public void HideMissLabel() => HideIfShown(MissLabel);

    public void ShowUI()
    {
        if (!CommonPanel.ActiveSelf)
            CommonPanel.SetActive(true);
    }

    public void HideUI() => HideIfShown(CommonPanel);

    public void ShowRelease() => ReleaseLabel.SetActive(true);

    public void HideRelease() => HideIfShown(ReleaseLabel);

    public void ShowCatch() => CatchLabel.SetActive(true);

    public void HideCatch() => HideIfShown(CatchLabel);

    /// <summary>
    /// Fills the texts and picture before the panel is shown. The sprite name is built from the id,
    /// so id 7 gives "Animals7", and the same id is stored in OutDoorNimbit.
    /// </summary>
    public void ShowCatchSuccessPanel(NimbitInfo info)
    {
        AnimalName.Text = info.GetName();
        AnimalInfo.Text = info.GetInfoContent();
        if (AnimalPicture is not null)
            AnimalPicture.SpriteName = "Animals" + info.ID.ToString(CultureInfo.InvariantCulture);
        Data.OutDoorNimbit = info.ID;
        CatchSuccessPanel.SetActive(true);
        HubAds.ShowBottomBanner();
    }

    public void HideCatchSuccessPanel()
    {
        Click();
        HideIfShown(CatchSuccessPanel);
        HubAds.HideBanner();
    }

    public void BackMap()
    {
        HubAds.ShowPanelAds(CameraParent);
        Click();
        HideMissLabel();
        HideUI();
        HideRelease();
        HideCatch();
        HideCatchSuccessPanel();
        Catch_AnimalsPos.SetActive(false);
    }

    public void UseBaits() => Click();

    private void OnCloseShop()
    {
        SetCatchBallCount();
        // While the Nimbit is being drawn into the ball, the ring and the Nimbit stay as the sequence has them.
        if (Host.FindComponent<DropBone>() is { InCatchSequence: true })
            return;
        Animals.SetActive(true);
        CatchCircle.SetActive(true);
    }

    /// <summary>
    /// Does nothing when the object's own flag is already off, so BackMap can hide each message
    /// without knowing which is up.
    /// </summary>
    private static void HideIfShown(SceneObject o)
    {
        if (o.ActiveSelf)
            o.SetActive(false);
    }
}
