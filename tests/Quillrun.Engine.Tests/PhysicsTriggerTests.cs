/*
 * Checks when trigger enter and exit calls are made, who receives them and in what order. The
 * tests overlap a trigger zone with a second collider, advance the host, and read the TriggerLog
 * components on the objects. The rule behind them is that an overlap counts while one side is a
 * trigger and a live rigid body is attached to one of them; losing either condition ends it just
 * as moving apart does. TriggerPairCount is used to make sure that no ended overlap is still being
 * tracked.
 */
using System.Numerics;
using Quillrun.Engine.Backends.Headless;
using Quillrun.Engine.Core;
using Quillrun.Engine.Physics;
using Quillrun.Engine.Scenes;

namespace Quillrun.Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>A static trigger zone (under a parent) and a kinematic mover overlapping it, each with a log.</summary>
    private sealed class Scene
    {
        public Scene(TestHost t)
        {
            // The parent lets a test switch off or destroy the zone from above, without touching
            // the zone object itself.
            ZoneParent = t.NewObject("zoneParent");
            var zoneObject = t.NewObject("zone", ZoneParent.Transform);
            ZoneLog = zoneObject.AddComponent<TriggerLog>();
            Zone = zoneObject.AddComponent<BoxCollider>();
            Zone.Size = new Vector3(2f);
            Zone.IsTrigger = true;

            var moverObject = t.NewObject("mover");
            MoverLog = moverObject.AddComponent<TriggerLog>();
            Mover = moverObject.AddComponent<SphereCollider>();
            Mover.Radius = 0.5f;
            // The only body in the scene. The zone has none, so disabling or destroying this one
            // must end the overlap though both shapes stay in place.
            MoverBody = Mover.Body(kinematic: true);
        }

        public SceneObject ZoneParent { get; }
        public BoxCollider Zone { get; }
        public TriggerLog ZoneLog { get; }
        /// <summary>
        /// Both objects are left at the origin, so a sphere of radius 0.5 starts well inside a box
        /// that reaches 1 m each way.
        /// </summary>
        public SphereCollider Mover { get; }
        public Rigidbody MoverBody { get; }
        public TriggerLog MoverLog { get; }
    }

    private const string Both = "enter,exit";
    private const string EnterOnly = "enter";

    public static TheoryData<string, string, string> Endings => new()
    {
        // how the overlap ends, what the mover hears, what the zone hears (a side switched off or
        // destroyed hears no more)
        { "mover moves away", Both, Both },
        { "mover collider disabled", Both, Both },
        { "mover collider destroyed", Both, Both },
        { "mover rigidbody disabled", Both, Both },
        { "mover rigidbody destroyed", Both, Both },
        { "zone made solid", Both, Both },
        { "mover deactivated", EnterOnly, Both },
        { "zone parent deactivated", Both, EnterOnly },
        { "mover destroyed", EnterOnly, Both },
        { "mover destroyed immediately", EnterOnly, Both },
        { "zone destroyed", Both, EnterOnly },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Overlap_ends_with_exactly_one_exit_carrying_the_other_collider(string ending, string moverHears, string zoneHears)
    {
        using var t = new TestHost();
        var s = new Scene(t);
        // The first step finds the overlap and makes both enter calls.
        t.Steps(1);
        Assert.Equal("enter:zone", s.MoverLog.Text);
        Assert.Equal("enter:mover", s.ZoneLog.Text);
        t.Steps(3);
        Assert.Single(s.MoverLog.Events); // staying inside is not a new enter

        switch (ending)
        {
            case "mover moves away": s.Mover.Transform.Position = new Vector3(10f, 0f, 0f); break;
            case "mover collider disabled": s.Mover.Enabled = false; break;
            case "mover collider destroyed": t.Host.Destroy(s.Mover); break;
            case "mover rigidbody disabled": s.MoverBody.Enabled = false; break;
            case "mover rigidbody destroyed": t.Host.Destroy(s.MoverBody); break;
            case "zone made solid": s.Zone.IsTrigger = false; break;
            case "mover deactivated": s.Mover.SceneObject.SetActive(false); break;
            case "zone parent deactivated": s.ZoneParent.SetActive(false); break;
            case "mover destroyed": t.Host.Destroy(s.Mover.SceneObject); break;
            case "mover destroyed immediately": t.Host.DestroyImmediate(s.Mover.SceneObject); break;
            case "zone destroyed": t.Host.Destroy(s.ZoneParent); break;
            default: throw new ArgumentException(ending);
        }
        // Several steps, not one: this gives deferred destruction time to take effect, and a
        // second exit or a stray enter would show up.
        t.Steps(6);

        Check(s.MoverLog, moverHears, s.Zone);
        Check(s.ZoneLog, zoneHears, s.Mover);
        // An ended pair must be dropped from tracking, also when one of its colliders no longer
        // exists.
        Assert.Equal(0, t.Host.Physics.TriggerPairCount);

        // Compares the collider by reference and the calls by kind alone, so the exit must carry
        // the same collider as the enter even after that collider was destroyed.
        static void Check(TriggerLog log, string expected, Collider other)
        {
            Assert.All(log.Events, e => Assert.Same(other, e.Other));
            Assert.Equal(expected, string.Join(",", log.Events.Select(e => e.Kind)));
        }
    }

    [Fact]
    public void Collider_switched_off_and_on_while_inside_exits_then_enters_again_once()
    {
        using var t = new TestHost();
        var s = new Scene(t);
        t.Steps(1);
        s.Mover.Enabled = false;
        // No step has run since the switch, so this exit was sent from within the setter itself.
        Assert.Equal("enter:mover,exit:mover", s.ZoneLog.Text); // the other side hears at once
        Assert.Equal("enter:zone", s.MoverLog.Text);            // the collider's own object at the next step
        // Switched back on before the mover's own exit was delivered. That exit must still come,
        // and come before the new enter, or the mover would see two enters in a row.
        s.Mover.Enabled = true;
        t.Steps(4);
        Assert.Equal("enter:zone,exit:zone,enter:zone", s.MoverLog.Text);
        Assert.Equal("enter:mover,exit:mover,enter:mover", s.ZoneLog.Text);
    }

    /// <summary>
    /// The trigger may be on either side and so may the body, and two triggers report as well if
    /// one has a body. Two rows have no body at all and stay silent whatever the trigger flags. A
    /// disabled body counts as none.
    /// </summary>
    public static TheoryData<bool, string, bool, string, bool> Pairings => new()
    {
        // zone is trigger, zone body, mover is trigger, mover body, reported
        { true, "none", false, "kinematic", true },
        { true, "none", false, "dynamic", true },
        { true, "none", false, "none", false },
        { true, "none", true, "none", false },
        { true, "kinematic", true, "kinematic", true },
        { false, "none", true, "kinematic", true },
        { false, "none", false, "kinematic", false },
        { true, "none", false, "disabled", false },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void A_pair_reports_only_with_a_trigger_and_a_rigid_body(bool zoneTrigger, string zoneBody, bool moverTrigger, string moverBody, bool reported)
    {
        using var t = new TestHost();
        var zone = t.Box("zone", Vector3.Zero, new Vector3(2f), zoneTrigger);
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        AddBody(zone, zoneBody);
        var mover = t.Sphere("mover", Vector3.Zero, 0.5f, moverTrigger);
        var moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        AddBody(mover, moverBody);

        t.Steps(2);

        // Both sides are checked, since a reported pair calls each object with the name of the
        // other.
        Assert.Equal(reported ? "enter:zone" : "", moverLog.Text);
        Assert.Equal(reported ? "enter:mover" : "", zoneLog.Text);

        static void AddBody(Collider c, string kind)
        {
            // The kind "none" matches no case and adds no body.
            switch (kind)
            {
                case "kinematic": c.Body(kinematic: true); break;
                case "dynamic": c.Body(gravity: false); break;
                case "disabled": c.Body(kinematic: true).Enabled = false; break;
            }
        }
    }

    [Fact]
    public void Only_live_behaviours_hear_and_a_body_above_a_child_collider_hears_too()
    {
        using var t = new TestHost();
        t.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        var avatar = t.NewObject("avatar");
        // The body is on the parent and the sphere on the child, so the child's collider must find
        // its body by looking upward.
        avatar.AddComponent<Rigidbody>().IsKinematic = true;
        var avatarLog = avatar.AddComponent<TriggerLog>();
        var circle = t.NewObject("circle", avatar.Transform);
        circle.AddComponent<SphereCollider>();
        var circleLog = circle.AddComponent<TriggerLog>();
        var mutedLog = circle.AddComponent<TriggerLog>();
        // It sits on the same object as a log that does hear, so its silence comes from being
        // disabled and nothing else.
        mutedLog.Enabled = false;

        t.Steps(1);

        Assert.Equal("enter:zone", circleLog.Text);
        // The avatar has no collider of its own; it hears the call because it holds the body the
        // child's collider belongs to.
        Assert.Equal("enter:zone", avatarLog.Text);
        Assert.Empty(mutedLog.Events);
        Assert.Same(avatar.GetComponent<Rigidbody>(), circle.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Crossing_from_one_zone_into_the_next_exits_the_old_before_entering_the_new()
    {
        using var t = new TestHost();
        t.Box("west", new Vector3(-1.5f, 0f, 0f), new Vector3(2f), trigger: true);
        t.Box("east", new Vector3(1.5f, 0f, 0f), new Vector3(2f), trigger: true);
        var mover = t.Sphere("mover", new Vector3(-1.5f, 0f, 0f), 0.2f);
        mover.Body(kinematic: true);
        var log = mover.SceneObject.AddComponent<TriggerLog>();
        t.Steps(1);
        // West covers x from −2.5 to −0.5 and east from 0.5 to 2.5. The mover jumps the gap
        // between two steps, so the exit and the enter fall due in the same step and their order
        // matters.
        mover.Transform.Position = new Vector3(1.5f, 0f, 0f);
        t.Steps(1);
        Assert.Equal("enter:west,exit:west,enter:east", log.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_side_removed_during_its_own_enter_never_leaves_the_other_with_an_unmatched_call(bool zoneFirst)
    {
        using var t = new TestHost();
        Collider zone, mover;
        // The order of creation decides which side is told of the enter first, so both orders are
        // run.
        if (zoneFirst)
        {
            zone = t.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
            mover = t.Sphere("mover", Vector3.Zero);
        }
        else
        {
            mover = t.Sphere("mover", Vector3.Zero);
            zone = t.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        }
        mover.Body(kinematic: true);
        var moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        // A picked-up prop removes itself the moment it is touched.
        zoneLog.OnEnter = (log, _) => log.Host.DestroyImmediate(log.SceneObject);

        // The zone destroys itself from inside its own enter call, while the engine is still
        // handing out calls for this pair.
        t.Steps(4);

        // A destroyed side gets no exit, so the zone's log ends with its enter in both orders.
        Assert.Equal("enter", string.Join(",", zoneLog.Events.Select(e => e.Kind)));
        // Told of the enter only if its turn came before the prop went; then it hears the exit too.
        Assert.Equal(zoneFirst ? "" : "enter,exit", string.Join(",", moverLog.Events.Select(e => e.Kind)));
        // The pair must not stay tracked after one side vanished in the middle of its own report.
        Assert.Equal(0, t.Host.Physics.TriggerPairCount);
    }

    [Fact]
    public void A_throwing_trigger_handler_is_logged_and_the_other_side_still_hears()
    {
        using var t = new TestHost();
        var zone = t.Box("zone", Vector3.Zero, new Vector3(2f), trigger: true);
        // The zone is made first, so by the order shown in the test above its handler throws
        // before the mover's turn comes.
        zone.SceneObject.AddComponent<TriggerLog>().OnEnter = (_, _) => throw new InvalidOperationException("boom");
        var mover = t.Sphere("mover", Vector3.Zero);
        mover.Body(kinematic: true);
        var moverLog = mover.SceneObject.AddComponent<TriggerLog>();
        t.Steps(1);
        // The mover still gets its enter, so an exception in one handler does not cut off the rest
        // of the calls.
        Assert.Equal("enter:zone", moverLog.Text);
        // The log entry must name the callback as well as the exception's message, so that the
        // failing handler can be found.
        Assert.Contains(t.Log.Entries, e => e.Message.Contains("OnTriggerEnter") && e.Message.Contains("boom"));
    }
}
