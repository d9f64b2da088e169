#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Dev;

namespace Tarvik.Game.Traffic;

/// <summary>Developer buttons on a traffic stage: the police lights on and off, and a forced bump, crash and barrier crash.</summary>
public sealed class PlayerVehicleDevGui : Component, IDevGui
{
    public GameController? controller;

    private PlayerVehicleController? Car => (controller ?? GameController.instance)?.PlayerObj;

    public void OnGUI()
    {
        var car = Car;
        if (!Global.debugGUIEnabled || car == null || !car.IsAlive()) return;
        if (GUIGrid.Button(0, 0, car.hornLoop ? "POLICE:\nON" : "POLICE:\nOFF"))
        {
            if (car.hornLoop) car.HidePoliceSignals();
            else car.ShowPoliceSignals();
        }
        if (!car.isMoving) return;
        if (GUIGrid.Button(0, 1, "BUMP")) Contact(car, crash: false);
        if (GUIGrid.Button(0, 2, "CRASH")) Contact(car, crash: true);
        if (GUIGrid.Button(0, 3, "BARRIER\nCRASH")) car.BarrierCrash();
    }

    // A stand-in traffic vehicle for the forced contact, gone again at once.
    private static void Contact(PlayerVehicleController car, bool crash)
    {
        var stand = new SceneObject("ForcedContact");
        car.Contact(stand.AddComponent<VehicleController>(), crash);
        Destroy(stand);
    }
}
#endif
