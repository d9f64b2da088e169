#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Tests.Game.Garage;

public class VehiclePreviewSheetTests
{
    [Fact]
    public void The_contact_sheet_pictures_every_vehicle_and_releases_every_texture_when_left()
    {
        using var game = new GameWorld();
        Global.Init();
        Scenes.Register("Empty", static _ => { });
        int before = RenderWorld.Current.LiveRenderTextures;
        Scenes.Load(DevScenes.VehiclePreviews);
        game.Step();
        var sheet = SceneObject.Find("VehiclePreviews")!.GetComponent<VehiclePreviewSheet>()!;
        game.StepUntil(() => sheet.Done && sheet.Pictured + sheet.Empty == sheet.descriptors.Count, 2000);
        Assert.Equal(sheet.descriptors.Count, sheet.Pictured);
        Assert.Equal(before + sheet.Pictured, RenderWorld.Current.LiveRenderTextures);
        // R asks again: the pictures on show are released first.
        sheet.RequestAll();
        Assert.Equal(before, RenderWorld.Current.LiveRenderTextures);
        game.StepUntil(() => sheet.Pictured > 2, 200);
        Scenes.Load("Empty");
        game.Step();
        Assert.Equal(before, RenderWorld.Current.LiveRenderTextures);
    }
}
#endif
