using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>Paint and decals of the current vehicle: its paint presets.</summary>
public class CustomizeCarPane : Pane
{
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    public override void StartHide()
    {
        base.StartHide();
        TutorialManager.CustomizeDone = true;
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "customize_title", "customize_subtitle");
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        var data = car?.Data;
        var card = Card(content, 760, 440, new Vector3(0f, -20f, 0f));
        Silhouette(card, GarageViews.PaintOf(car, data), 380f, new Vector3(0f, 70f, 0f));
        int count = Math.Max(1, data?.colorIds?.Length ?? 0);
        count = Math.Min(count, 8);
        for (int i = 0; i < count; i++)
        {
            Color c = data != null ? CarManager.GetColor(data.id, i).bodyColor.WithAlpha(1f) : (Color)MenuTheme.Neutral;
            float x = (i - (count - 1) / 2f) * 76f;
            if (car != null && i == car.currentColorId)
                MenuTheme.AddSprite(card, MenuTheme.DiscSprite(70, MenuTheme.Confirm), new Vector3(x, -120f, 0.2f), 21, "Chosen");
            MenuTheme.AddSprite(card, MenuTheme.DiscSprite(56, c), new Vector3(x, -120f, 0f), 22, "Paint" + i);
        }
        MenuTheme.AddText(card, T("customize_paints"), TextRole.Small, new Vector3(0f, -178f, 0f), MenuTheme.TextMuted, order: 22, name: "PaintsLabel");
        BackButton(this);
    }
}
