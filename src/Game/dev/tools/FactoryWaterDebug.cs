#if DEVELOPER_BUILD
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Dev;

/// <summary>A developer button that shows or hides a race scene's water.</summary>
public sealed class FactoryWaterDebug : Component, IDevGui
{
    public SceneObject? water;

    public void OnGUI()
    {
        if (!Global.debugGUIEnabled || !water.IsAlive()) return;
        if (GUIGrid.Button(0, 5, water!.activeSelf ? "WATER:\nON" : "WATER:\nOFF"))
            water.SetActive(!water.activeSelf);
    }
}
#endif
