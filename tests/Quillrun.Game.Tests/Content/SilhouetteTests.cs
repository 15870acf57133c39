using Quillrun.Game.Content;
using Quillrun.Game.Content.Models;
using Xunit.Abstractions;

namespace Quillrun.Game.Tests.Content;

public class SilhouetteTests(ITestOutputHelper output)
{
    private const int Size = 64;

    // Outlines are compared after fitting each into the same square (one scale for both axes, so a tall
    // giraffe stays tall). The limit sits between two measured groups: a kind against itself turned 25°
    // away from the side (the same animal, seen a little differently) overlaps by 0.68 to 0.84, while the
    // closest two different kinds (seal and labrador) overlap by 0.54. A pair at 0.65 or above would read as one animal.
    private const float MaxOverlap = 0.65f;

    [Fact]
    public void Every_pair_of_kinds_differs_in_outline_seen_from_the_side()
    {
        var names = ModelLibrary.KindNames;
        var masks = names.Select(n => ModelSnapshot.Silhouette(ModelLibrary.Build(n), Size, Size, yawDegrees: 90f)).ToArray();
        var worst = (Iou: 0f, A: "", B: "");
        var failures = new List<string>();
        for (var i = 0; i < names.Count; i++)
        {
            var row = new List<string>();
            for (var j = 0; j < names.Count; j++)
            {
                var iou = Iou(masks[i], masks[j]);
                row.Add($"{iou:F2}");
                if (j <= i)
                    continue;
                if (iou > worst.Iou)
                    worst = (iou, names[i], names[j]);
                if (iou >= MaxOverlap)
                    failures.Add($"{names[i]}/{names[j]} {iou:F2}");
            }
            output.WriteLine($"{names[i],-10} {string.Join(" ", row)}");
        }
        output.WriteLine($"closest pair: {worst.A}/{worst.B} {worst.Iou:F2}");
        Assert.True(failures.Count == 0, "outlines too alike: " + string.Join(", ", failures));
    }

    [Fact]
    public void The_overlap_measure_calls_the_same_kind_alike()
    {
        // Guards the measure itself: a kind against itself seen from its other side (its mirror image) is
        // near 1, and turned 25° off the side it stays above the limit, so the limit does not flag views of
        // one animal as different animals; an unrelated prop lies well below.
        foreach (var name in ModelLibrary.KindNames)
        {
            var mesh = ModelLibrary.Build(name);
            var left = ModelSnapshot.Silhouette(mesh, Size, Size, 90f);
            var right = ModelSnapshot.Silhouette(mesh, Size, Size, -90f);
            var turned = ModelSnapshot.Silhouette(mesh, Size, Size, 65f);
            output.WriteLine($"{name,-10} mirrored {Iou(left, Flip(right)):F2}  turned {Iou(left, turned):F2}");
            Assert.True(Iou(left, Flip(right)) > 0.9f, $"{name} mirrored");
            Assert.True(Iou(left, turned) > MaxOverlap, $"{name} turned");
        }
        var lion = ModelSnapshot.Silhouette(ModelLibrary.Build("Lion"), Size, Size, 90f);
        var box = ModelSnapshot.Silhouette(ModelLibrary.Build(ModelLibrary.RewardBox), Size, Size, 90f);
        Assert.True(Iou(lion, box) < MaxOverlap);
    }

    private static float Iou(bool[] a, bool[] b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i])
                both++;
            if (a[i] || b[i])
                either++;
        }
        return either == 0 ? 0f : (float)both / either;
    }

    private static bool[] Flip(bool[] mask)
    {
        var flipped = new bool[mask.Length];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                flipped[y * Size + x] = mask[y * Size + Size - 1 - x];
        return flipped;
    }
}
