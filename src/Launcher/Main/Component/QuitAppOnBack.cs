using Engine.Core;
using Engine.Input;
using Engine.Platform;

namespace Game.Scripts.Main.Component;

/// <summary>Quits the app on the frame the Android back key goes down; does nothing on other platforms.</summary>
public class QuitAppOnBack : Engine.Core.Component
{
    protected override void OnFrame()
    {
        if (App.Platform == RuntimePlatform.AndroidPlayer && InputState.GetKeyDown(Key.Escape))
            App.Quit();
    }
}
