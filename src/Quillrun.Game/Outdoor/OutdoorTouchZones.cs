using System.Collections.Concurrent;
using System.Numerics;
using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;

namespace Quillrun.Game.Outdoor;

/// <summary>A box a touch can land on: the part's name, its centre and its size in the model's unit space.</summary>
public readonly record struct TouchZone(string Part, Vector3 Center, Vector3 Size);

/// <summary>
/// Where each kind's head, belly and feet are, as boxes round those parts of its model. Written in the
/// proportions the kinds are modelled in and brought into the one-unit-tall space the library builds
/// them in (centred on the y axis, standing on y = 0, facing +Z). The left foot is the model's own left,
/// at −x, so on a Nimbit facing the player it is the foot on the right of the screen.
/// </summary>
public static class OutdoorTouchZones
{
    private static readonly ConcurrentDictionary<int, IReadOnlyList<TouchZone>> Cache = new();

    // Head, belly and the right foot (mirrored for the left) per kind, each as centre and size.
    private static readonly (Vector3 C, Vector3 S)[][] Modelled =
    [
        // Giraffe: the head high on its neck, the barrel of a body, long legs.
        [(V(0, 2.0f, 0.6f), V(0.42f, 0.5f, 0.5f)), (V(0, 0.95f, 0), V(0.44f, 0.42f, 0.76f)), (V(0.12f, 0.26f, 0.01f), V(0.16f, 0.52f, 0.66f))],
        // Chihuahua: a big head with bigger ears over a small body.
        [(V(0, 0.74f, 0.26f), V(0.62f, 0.64f, 0.44f)), (V(0, 0.33f, -0.02f), V(0.34f, 0.22f, 0.46f)), (V(0.08f, 0.1f, 0), V(0.12f, 0.2f, 0.42f))],
        // Cat.
        [(V(0, 0.7f, 0.36f), V(0.38f, 0.42f, 0.34f)), (V(0, 0.42f, -0.04f), V(0.32f, 0.28f, 0.6f)), (V(0.08f, 0.12f, 0), V(0.14f, 0.24f, 0.52f))],
        // Seal: the head with its ball; the front flippers are its feet.
        [(V(0, 0.88f, 0.34f), V(0.38f, 0.42f, 0.38f)), (V(0, 0.42f, 0.2f), V(0.42f, 0.44f, 0.42f)), (V(0.3f, 0.12f, 0.22f), V(0.3f, 0.24f, 0.22f))],
        // Lion: the face in its mane.
        [(V(0, 0.72f, 0.42f), V(0.64f, 0.64f, 0.36f)), (V(0, 0.42f, -0.14f), V(0.44f, 0.3f, 0.56f)), (V(0.12f, 0.12f, 0), V(0.18f, 0.24f, 0.62f))],
        // Basset: a long low body, short legs, the head well forward.
        [(V(0, 0.56f, 0.74f), V(0.34f, 0.38f, 0.52f)), (V(0, 0.3f, -0.06f), V(0.38f, 0.3f, 0.82f)), (V(0.12f, 0.07f, -0.05f), V(0.16f, 0.14f, 0.88f))],
        // Labrador, sitting: its chest is the belly, its front paws the feet.
        [(V(0, 0.92f, 0.32f), V(0.38f, 0.38f, 0.5f)), (V(0, 0.5f, 0.1f), V(0.38f, 0.4f, 0.32f)), (V(0.12f, 0.07f, 0.2f), V(0.18f, 0.14f, 0.32f))],
        // Bear, standing.
        [(V(0, 1.05f, 0.05f), V(0.5f, 0.5f, 0.44f)), (V(0, 0.5f, 0.05f), V(0.56f, 0.5f, 0.48f)), (V(0.14f, 0.09f, 0.06f), V(0.2f, 0.18f, 0.3f))],
        // Dalmatian: long legs.
        [(V(0, 0.98f, 0.46f), V(0.32f, 0.32f, 0.46f)), (V(0, 0.62f, -0.02f), V(0.3f, 0.28f, 0.64f)), (V(0.08f, 0.2f, 0), V(0.12f, 0.4f, 0.5f))],
        // Poodle: the head puff, the chest puff, the ankle puffs.
        [(V(0, 0.96f, 0.3f), V(0.3f, 0.44f, 0.4f)), (V(0, 0.52f, 0.02f), V(0.36f, 0.36f, 0.5f)), (V(0.08f, 0.1f, -0.02f), V(0.16f, 0.2f, 0.52f))],
    ];

    /// <summary>The kind's four touch zones in the library's unit space; none for an id that names no kind.</summary>
    public static IReadOnlyList<TouchZone> For(int kind)
    {
        if (kind < 0 || kind >= ModelLibrary.KindNames.Count || kind >= Modelled.Length)
            return [];
        return Cache.GetOrAdd(kind, Build);
    }

    private static IReadOnlyList<TouchZone> Build(int kind)
    {
        // The library scales a kind to one unit tall about its bounds; the same numbers move the boxes.
        var name = ModelLibrary.KindNames[kind];
        var raw = ModelLibrary.Builder(name).Build(name).Bounds;
        var k = raw.Size.Y > 1e-6f ? 1f / raw.Size.Y : 1f;
        var offset = new Vector3(-raw.Center.X, -raw.Min.Y, -raw.Center.Z);
        TouchZone Zone(string part, Vector3 c, Vector3 s) => new(part, (c + offset) * k, s * k);
        var m = Modelled[kind];
        var foot = m[2];
        return
        [
            Zone(PlayerAniController.HeadPart, m[0].C, m[0].S),
            Zone(PlayerAniController.BellyPart, m[1].C, m[1].S),
            Zone(PlayerAniController.LeftFootPart, foot.C * new Vector3(-1f, 1f, 1f), foot.S),
            Zone(PlayerAniController.RightFootPart, foot.C, foot.S),
        ];
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
