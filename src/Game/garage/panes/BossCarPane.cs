using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>The boss vehicle offered after a tier's boss is beaten.</summary>
public class BossCarPane : Pane
{
    public SceneObject? stats;
    public int? beatenTier;
    private Transform? content;

    public void SetForBeatenTier(int tier)
    {
        beatenTier = tier;
        if (isInitialized) Build();
    }

    public override void Init()
    {
        base.Init();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "bosscar_title", null);
        var card = Card(content, 700, 420, new Vector3(0f, -20f, 0f));
        Silhouette(card, MenuTheme.Decline, 380f, new Vector3(0f, 60f, 0f));
        stats = MenuLayout.Child(card, "Stats", new Vector3(0f, -100f, 0f)).gameObject;
        MenuTheme.AddText(stats.transform, beatenTier.HasValue ? T("bosscar_offer", I(beatenTier.Value)) : T("bosscar_none"), TextRole.Body,
            Vector3.Zero, MenuTheme.TextMuted, order: 22, name: "Offer");
        BackButton(this);
    }
}
