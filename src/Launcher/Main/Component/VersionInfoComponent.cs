using Engine.Core;
using Engine.UI;

namespace Game.Scripts.Main.Component;

/// <summary>Writes the app, resource and video versions and the client identifier on its label, once, at creation.</summary>
public class VersionInfoComponent : Engine.Core.Component
{
    private Label _text = null!;

    protected override void OnCreate()
    {
        _text = GetComponent<Label>()!;
        _text.Text = "App:" + App.Version + "-Res:" + AppData.ResVersion + "-Video:" + AppData.VideoVersion + "-Guid:" + AppData.ClientGuid;
    }
}
