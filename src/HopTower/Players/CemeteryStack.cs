using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Keeps many tombstones on one spot readable: the stones of a spot stand as a small stack of
/// at most <see cref="MaxShown"/>, the first in front and the next ones a little aside and
/// behind; more stones on that spot add none. Only the pictures move: every stone keeps its
/// stored position.
/// </summary>
public sealed class CemeteryStack : Behaviour
{
    public const int MaxShown = 3;
    /// <summary>Stones closer than this (world units, each way) share a spot.</summary>
    public static readonly Vector2 SpotSize = new(0.7f, 0.6f);

    private static readonly Vector2[] Offsets = { Vector2.Zero, new(-0.3f, 0.12f), new(0.3f, 0.12f) };

    private int laidOut = -1;

    protected override void OnFrame()
    {
        if (Object.Children.Count == laidOut) return;
        laidOut = Object.Children.Count;
        Arrange();
    }

    /// <summary>Places the pictures of all stones by spot, in the order the stones were made.</summary>
    public void Arrange()
    {
        var spots = new List<(Vector2 At, int Count)>();
        foreach (var tomb in Object.Children)
        {
            if (tomb.Children.Count == 0) continue;
            var at = tomb.Position2;
            var index = spots.FindIndex(s => MathF.Abs(s.At.X - at.X) < SpotSize.X && MathF.Abs(s.At.Y - at.Y) < SpotSize.Y);
            int k;
            if (index < 0)
            {
                spots.Add((at, 1));
                k = 0;
            }
            else
            {
                k = spots[index].Count;
                spots[index] = (spots[index].At, k + 1);
            }
            var picture = tomb.Children[0];
            var shown = k < MaxShown;
            picture.SetActive(shown);
            if (!shown) continue;
            picture.LocalPosition = new Vector3(Offsets[k], 0);
            var view = picture.Get<SpriteView>();
            if (view is not null) view.SortingOrder = 5 - k;
        }
    }
}
