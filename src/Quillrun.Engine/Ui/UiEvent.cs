using Quillrun.Engine.Core;

namespace Quillrun.Engine.Ui;

/// <summary>
/// A list of actions run in order, the way a button's click is wired: several listeners can be added and
/// removed; one that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
    }

    public bool RemoveListener(Action action) => _listeners.Remove(action);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
            return;
        foreach (var a in _listeners.ToArray())
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Error($"UI action {a.Method.Name} threw: {e}");
            }
        }
    }
}
