using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>
/// A strip of colour swatches on a scrolling list, one element per colour, with one chosen. No screen places it: the
/// customisation chooses paints with its cyclers.
/// </summary>
public class ColorPicker : Component
{
    /// <summary>The template each swatch is made from.</summary>
    public const string ElementTemplate = "ColorPickerElement";

    public HorizontalScrollList? scrollList;

    public void Init() => scrollList?.Init();

    /// <summary>One swatch per colour, tinted with it; the list is bounded to them, and <paramref name="selectedIndex"/> is focused and chosen.</summary>
    public void LoadColors(Color[] colors, int selectedIndex)
    {
        if (!scrollList.IsAlive()) return;
        var list = scrollList!;
        list.Clear();
        RegisterTemplate();
        foreach (var color in colors ?? [])
        {
            var element = Templates.Instantiate(ElementTemplate, list.transform)?.GetComponent<ColorPickerElement>();
            if (element == null) continue;
            element.SetColor(color);
            list.AddElement(element.transform);
        }
        list.RefreshEnd();
        list.FitBoundsToLength();
        int index = list.ClampIndex(selectedIndex);
        list.ForceCurrentElement(index, focus: true);
        for (int i = 0; i < list.items.Count; i++)
            list.items[i].GetComponent<ColorPickerElement>()?.SetSelected(i == index);
        list.enabled = true;
    }

    public void SetActive(bool active) => gameObject.SetActive(active);

    /// <summary>Registers the swatch template with the current world (again is harmless).</summary>
    public static void RegisterTemplate()
    {
        if (Templates.Exists(ElementTemplate)) return;
        Templates.Register(ElementTemplate, static () =>
        {
            var root = Templates.NewPrototype(ElementTemplate);
            var e = root.AddComponent<ColorPickerElement>();
            e.ring = MenuTheme.AddSprite(root.transform, MenuTheme.DiscSprite(60, MenuTheme.Confirm), new Vector3(0f, 0f, 0.1f), 30, "Ring");
            e.ring.gameObject.SetActive(false);
            e.sprite = MenuTheme.AddSprite(root.transform, MenuTheme.DiscSprite(50, new Color32(255, 255, 255, 255)), Vector3.Zero, 31, "Swatch");
            return root;
        });
    }

    /// <summary>A picker in the theme: a list <paramref name="width"/> wide of swatches 64 units apart.</summary>
    public static ColorPicker Build(Transform parent, Vector3 at, float width)
    {
        var root = MenuLayout.Child(parent, "ColorPicker", at);
        var picker = root.gameObject.AddComponent<ColorPicker>();
        var listObj = MenuLayout.Child(root, "List", Vector3.Zero);
        listObj.gameObject.AddComponent<BoxCollider>().size = new Vector3(width, 64f, 1f);
        var list = listObj.gameObject.AddComponent<HorizontalScrollList>();
        list.elementLength = 64f;
        var slot = MenuLayout.Child(listObj, "Slot", new Vector3(-width / 2f + 32f, 0f, 0f));
        list.slots = [slot];
        list.initialSlotPositions = [slot.localPosition];
        picker.scrollList = list;
        picker.Init();
        return picker;
    }
}

/// <summary>One swatch of a <see cref="ColorPicker"/>: its sprite tinted with the colour, a ring while chosen.</summary>
public class ColorPickerElement : Component
{
    public SpriteRenderer? sprite;
    public SpriteRenderer? ring;

    public Color Color { get; private set; }

    public void SetColor(Color color)
    {
        Color = color;
        if (sprite.IsAlive()) sprite!.color = new Color(color.r, color.g, color.b, 1f);
    }

    public void SetSelected(bool selected)
    {
        if (ring.IsAlive()) ring!.gameObject.SetActive(selected);
    }
}
