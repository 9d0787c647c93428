/*
 * Gives the engine tests components whose effects can be read from outside. The engine calls the
 * overridden life-cycle methods, or resumes a routine started through StartCoroutine, and the
 * components write what happened into public lists and counters. DraggableBox also acts on the
 * world: it subscribes to the gestures when it wakes, measures an offset at the start of a drag
 * and applies it as the drag goes on.
 */
using System.Collections;
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

/// <summary>Records its life-cycle calls in order.</summary>
internal sealed class LifeCycleRecorder : Component
{
    public readonly List<string> calls = new();

    protected override void Awake() => calls.Add("Awake");
    protected override void OnEnable() => calls.Add("OnEnable");
    protected override void Start() => calls.Add("Start");
    protected override void Update() => calls.Add("Update");
    protected override void OnDisable() => calls.Add("OnDisable");
    protected override void OnDestroy() => calls.Add("OnDestroy");
}

/// <summary>Runs a routine given by the test and notes when each step happened.</summary>
internal sealed class RoutineRunner : Component
{
    public readonly List<(string what, int frame, double time)> marks = new();

    /// <summary>
    /// The frame and time come from the current world, so a mark must be made while the routine's
    /// own world is current.
    /// </summary>
    public void Mark(string what) => marks.Add((what, GameWorld.Current.Time.frameCount, GameWorld.Current.Time.time));

    public Coroutine Run(Func<RoutineRunner, IEnumerator> routine) => StartCoroutine(routine(this));
}

/// <summary>A box that follows drags whose picked object is its own, like a board piece.</summary>
internal sealed class DraggableBox : Component
{
    public Vector2 grabOffset;
    public int drags;

    protected override void Awake()
    {
        var g = gameObject.world.Gestures;
        g.DragStart += OnDragStart;
        g.Drag += OnDrag;
    }

    private void OnDragStart(Gesture gesture)
    {
        if (gesture.pickedObject != gameObject) return;
        var p = gesture.GetTouchToWorldPoint(0);
        // Keeping the distance between piece and pointer stops the piece from jumping its centre
        // to the pointer on the first drag event.
        grabOffset = new Vector2(transform.position.X - p.X, transform.position.Y - p.Y);
    }

    private void OnDrag(Gesture gesture)
    {
        if (gesture.pickedObject != gameObject) return;
        drags++;
        var p = gesture.GetTouchToWorldPoint(0);
        transform.position = new Vector3(p.X + grabOffset.X, p.Y + grabOffset.Y, 0);
    }
}
