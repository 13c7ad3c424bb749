using Engine.Core;
using Engine.UI;

namespace Game.Scripts.Main;

/// <summary>Wires the store and cancel buttons of the store-update dialog's template to the dialog.</summary>
public class VersionTipsButtons : Engine.Core.Component
{
    public UIPackageVersionTips? tips;
    public Button? btn_store;
    public Button? btn_cancel;

    protected override void OnCreate()
    {
        if (tips == null)
            return;
        btn_store?.OnClick.AddListener(tips.JumpToStore);
        btn_cancel?.OnClick.AddListener(tips.Cancel);
    }
}
