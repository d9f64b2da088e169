/*
 * Measures where the touch controls of each listed pane, and of the info bar above it, land in
 * windows of different shapes. For every size one menu is built and the panes are shown in turn,
 * with a return to the garage between them. Points on each control are projected through the main
 * camera, and those outside the window are collected and reported together at the end.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

/// <summary>Every pane's controls on screen, from a 4:3 window to a 21:9 one and in a portrait one.</summary>
public class MenuLayoutTests
{
    private static readonly PaneType[] Panes =
    [
        PaneType.Garage, PaneType.Tiers, PaneType.Races, PaneType.CarShop, PaneType.Upgrades, PaneType.Customize,
        PaneType.Shop, PaneType.Mechanic, PaneType.Options, PaneType.Profile, PaneType.Daily, PaneType.Main,
    ];

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)]
    [InlineData(960, 1280)]
    public void Every_control_of_every_pane_and_of_the_info_bar_is_inside_the_window(int width, int height)
    {
        using var w = new MenuWorld(() =>
        {
            // The size is set in the setup callback, so the menu is already laid out for it when
            // it starts.
            World.Current.SetScreenSize(width, height);
            MenuWorld.GiveCar(1);
        });
        var outside = new List<string>();
        foreach (var kind in Panes)
        {
            w.Menu.ShowPane(kind, true);
            w.Settle();
            var cam = Camera.main!;
            var pane = w.Menu.panes[kind];
            var targets = pane.GetComponentsInChildren<Touchable>(false).Concat(w.Menu.bar!.GetComponentsInChildren<Touchable>(false));
            foreach (var t in targets)
            {
                if (!t.isActiveAndEnabled || t is TouchBlocker) continue;
                var box = t.GetComponent<BoxCollider>();
                if (box == null || !box.enabled || box.size.X >= 2000f) continue;
                // The items of a strip or list scroll into view.
                if (t.GetComponentInParent<Roller>() != null || t.GetComponentInParent<HorizontalScrollList>() != null) continue;
                // The centre and the two ends of the control along the screen's width.
                var centre = t.transform.TransformPoint(box.center);
                // Half the width in world units, shortened by a tenth: a box 200 wide at scale 1
                // gives 90 to each side. The absolute value keeps a mirrored control from giving a
                // negative width.
                float half = box.size.X * 0.5f * MathF.Abs(t.transform.lossyScale.X) * 0.9f;
                foreach (var p in new[] { centre, centre - new Vector3(half, 0f, 0f), centre + new Vector3(half, 0f, 0f) })
                {
                    var v = cam.WorldToViewportPoint(p);
                    if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
                    {
                        outside.Add($"{kind}: {t.gameObject.name} at {v.X:0.00},{v.Y:0.00}");
                        // One point outside is enough, so each control is listed once per pane.
                        break;
                    }
                }
            }
            // Showing the garage empties the stack, so it does not grow from one pane to the next.
            w.Menu.ShowPane(PaneType.Garage, true);
            w.Settle();
        }
        Assert.Empty(outside);
    }
}
