using System.Collections;
using Demolition.Engine.Scene;

namespace KestrelBasic.FSM;

/// <summary>
/// Drives every started machine and current state of its world: for as long as it lives it waits (to the end of
/// the frame when <see cref="stateDeltaTime"/> is −1, otherwise that many seconds of scaled game time) and then
/// raises <see cref="updateEvent"/>. Handlers added or removed during a raise take effect from the next one.
/// A machine started in a world without one creates it on a node named "StateUpdate".
/// </summary>
public sealed class StateUpdate : Component
{
    private sealed class Slot
    {
        public StateUpdate? instance;
    }

    public float stateDeltaTime = -1f;
    [RunTimeState] public StateEmptyEventHandle? updateEvent;

    /// <summary>The world's driver, created when there is none.</summary>
    public static StateUpdate Instance
    {
        get
        {
            var world = World.Current;
            var slot = world.Services.GetOrAdd(static () => new Slot());
            if (slot.instance.IsAlive()) return slot.instance!;
            return world.CreateNode(nameof(StateUpdate)).AddComponent<StateUpdate>();
        }
    }

    /// <summary>Raises of the update event so far.</summary>
    [field: RunTimeState] public int RaiseCount { get; private set; }

    protected override void Awake() => World.Services.GetOrAdd(static () => new Slot()).instance = this;

    protected override void Start() => StartCoroutine(Run());

    public void Subscribe(StateEmptyEventHandle handler) => updateEvent += handler;

    public void Unsubscribe(StateEmptyEventHandle handler) => updateEvent -= handler;

    private IEnumerator Run()
    {
        while (true)
        {
            if (stateDeltaTime < 0) yield return WaitForEndOfFrame.Instance;
            else yield return new WaitForSeconds(stateDeltaTime);
            RaiseCount++;
            updateEvent?.Invoke();
        }
    }
}
