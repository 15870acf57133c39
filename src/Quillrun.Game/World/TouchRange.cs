
using Quillrun.Engine.Animation;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Tweening;
using Quillrun.Game.GameData;

namespace Quillrun.Game.World;

/// <summary>
/// The reach of a prop: while the avatar is inside its trigger the prop can be tapped, and a Nimbit jumps
/// up or a supply point spins to say so.
/// </summary>
public sealed class TouchRange : Behaviour
{
    /// <summary>Tag of the avatar's own collider.</summary>
    public const string PlayerTag = "Player";

    /// <summary>How high a Nimbit rises when the avatar comes near, in its own units.</summary>
    public const float JumpHeight = 0.2f;

    public bool clickAble;
    public MarkerType markerType = MarkerType.NONE;
    public SceneObject? markerParticel;
    public SceneObject? markerPart1;
    public SceneObject? markerPart2;
    public NimbitInfo? nimbitInfo;
    public MarkerTimer? markerTimer;
    public Animator? animator;
    public SceneObject? closeButton;
    public MarkerSpinner? markerSpinner;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(PlayerTag))
            return;
        clickAble = true;
        switch (markerType)
        {
            case MarkerType.NIMBIT:
                markerPart1?.SetActive(true);
                PlayApproach();
                break;
            case MarkerType.MARKER:
                markerSpinner?.Spin(1f);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The jump and the spin are left as they are: the prop stays in its greeted pose.
        if (other.SceneObject.CompareTag(PlayerTag))
            clickAble = false;
    }

    private void PlayApproach()
    {
        markerPart2?.SetActive(false);
        if (animator is not null)
            animator.SetTrigger("toJump");
        if (markerPart1 is not null)
            Host.Tweens.MoveLocalY(markerPart1.Transform, JumpHeight, 1f).SetEase(Ease.OutBack);
    }
}
