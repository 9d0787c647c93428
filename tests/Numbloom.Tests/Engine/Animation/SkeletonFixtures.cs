/*
 * Supplies the animation tests with a headless host whose library already knows the "pop"
 * skeleton, objects that play a skeleton, a camera, and a log of animation callbacks. A test makes
 * the host first, then a camera if it looks at the draw list, then the skeleton object, and steps
 * the host or updates the animation itself. The numbers in the JSON are chosen so that poses can
 * be worked out by hand.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine.Animation;

/// <summary>Small skeletons and a world to play them in; the frame of 1/8 s keeps every time exact in binary.</summary>
internal static class SkeletonFixtures
{
    internal const float Frame = 0.125f;

    /// <summary>"Pop" lasts 1 s with "A" at 0.25 and "B" at 0.5; "Start" fires at 0; "Spin" loops in 0.5 s.</summary>
    internal const string PopJson = """
    {
      "size": [1, 1],
      "parts": [
        { "name": "back", "sprite": "back", "size": [1, 1], "order": 0 },
        { "name": "face", "sprite": "face_plain", "size": [0.5, 0.5], "offset": [0, 0.25], "order": 1 }
      ],
      "skins": {
        "Plain": { "face": "face_plain" },
        "Happy": { "face": "face_happy" }
      },
      "animations": {
        "Pop": {
          "duration": 1,
          "events": [ { "time": 0.5, "name": "B" }, { "time": 0.25, "name": "A" } ],
          "parts": {
            "face": [
              { "time": 0, "scale": 1, "position": [0, 0] },
              { "time": 0.5, "scale": 2, "position": [1, 0] },
              { "time": 1, "scale": 1, "ease": "step", "sprite": "face_pop" }
            ]
          }
        },
        "Start": { "duration": 0.5, "events": [ { "time": 0, "name": "Go" } ] },
        "Spin": {
          "duration": 0.5,
          "events": [ { "time": 0.25, "name": "Half" } ],
          "parts": { "back": [ { "time": 0, "rotation": 0 }, { "time": 0.5, "rotation": 360 } ] }
        },
        "Fade": { "duration": 1, "parts": { "back": [ { "time": 0, "alpha": 1 }, { "time": 1, "alpha": 0, "ease": "in" } ] } }
      }
    }
    """;

    internal static HeadlessHost Host()
    {
        // The skeleton is registered before the host is handed out, so an object made afterwards
        // can ask for "pop" by name.
        var host = new HeadlessHost(frameSeconds: Frame);
        AnimationLibrary.For(host.World).AddJson("pop", PopJson);
        return host;
    }

    internal static SkeletonAnimation World(HeadlessHost host, string skeleton = "pop", string name = "Piece")
    {
        var go = new GameObject(name);
        var anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonName = skeleton;
        return anim;
    }

    internal static Camera Camera(HeadlessHost host)
    {
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        // Half the view height in units: ten units fill a canvas 1920 pixels high, which gives the
        // 192 pixels per unit that the draw tests count on.
        cam.orthographicSize = 5;
        return cam;
    }

    /// <summary>Records what an animation state tells, with the world time of each call.</summary>
    internal sealed class Recorder
    {
        private readonly GameWorld m_world;
        public readonly List<(string what, double time)> Calls = new();

        public Recorder(GameWorld world, AnimationState state)
        {
            // Only calls made after this point are recorded, so a recorder has to exist before the
            // step it should observe. The time is read inside each handler, which stamps an entry
            // with the clock at the moment of the call, as in "event:A" or "complete:Pop".
            m_world = world;
            state.Complete += e => Calls.Add(("complete:" + e.Animation.Name, m_world.Time.time));
            state.Event += (e, ev) => Calls.Add(("event:" + ev.Data.Name, m_world.Time.time));
        }

        /// <summary>
        /// The query runs anew on each enumeration, so a sequence taken early also shows calls
        /// recorded later.
        /// </summary>
        public IEnumerable<string> Names => Calls.Select(c => c.what);
    }

    internal static Vector2 Position(in DrawCommand c) => c.Position;
}
