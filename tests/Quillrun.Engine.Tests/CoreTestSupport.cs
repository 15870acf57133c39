using System.Collections;
using Quillrun.Engine.Core;

namespace Quillrun.Engine.Tests;

/// <summary>Writes every lifecycle call, with the frame it happened in, to a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Id = "r";

    private void Note(string what) => Journal.Add($"{Id}.{what}@{Host.Time.FrameCount}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

/// <summary>Runs a routine body given by the test.</summary>
internal sealed class RoutineRunner : Behaviour
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>Calls back from OnUpdate, to test what happens mid-frame.</summary>
internal sealed class UpdateHook : Behaviour
{
    public Action<UpdateHook>? OnEachUpdate;

    protected internal override void OnUpdate() => OnEachUpdate?.Invoke(this);
}
