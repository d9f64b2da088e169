/*
 * Turns a player's car and its catalogue data into display pieces for garage views: an opaque
 * paint colour, a block of upgrade bars, and a rating text. A missing car gets colour 0 and stage
 * 0.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>Shared pieces of the garage screens: the vehicle card with its upgrade stages.</summary>
internal static class GarageViews
{
    public static Color32 PaintOf(PlayerCar? car, CarData? data)
    {
        // Without catalogue data there is no id to look a colour up by. A looked-up colour with
        // zero alpha counts as unset and gives way to the theme's Confirm colour.
        if (data == null) return MenuTheme.Neutral;
        Color c = CarManager.GetColor(data.id, car?.currentColorId ?? 0).bodyColor;
        return c.a <= 0f ? MenuTheme.Confirm : c.WithAlpha(1f);
    }

    /// <summary>The seven upgrade types with their stage bars, one per line.</summary>
    public static SceneObject Stages(Transform parent, PlayerCar? car, Vector3 at, float width)
    {
        var root = MenuLayout.Child(parent, "StatDisplay", at);
        int i = 0;
        foreach (UpgradeType type in Enum.GetValues<UpgradeType>())
        {
            // Lines run downwards 34 apart: 0, -34, -68.
            float y = -i * 34f;
            MenuTheme.AddText(root, CarManager.GetUpgradeName(type), TextRole.Small, new Vector3(-width / 2f, y, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 22, "Name" + i);
            StageBar(root, car?.GetUsedUpgradeStage(type) ?? 0, UpgradeVals.MaxStage, new Vector3(width / 2f - 98f, y, 0f), 26, "Bar" + i);
            i++;
        }
        return root.gameObject;
    }

    public static string RatingText(int rating) => T("menu_rating", I(rating));
}
