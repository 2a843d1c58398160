namespace Maodie.Game.Framework.UI;

/// <summary>
/// The UI manager's entry for one panel class: the live panel (null while its template loads), the
/// callbacks waiting for it, and whether it was hidden before it arrived.
/// </summary>
public sealed class PanelInfo<T> : BasePanelInfo
    where T : BasePanel
{
    public T? panel;

    /// <summary>Run once, in the order added, when the loading panel has been made; then cleared.</summary>
    public Action<T>? callBack;

    /// <summary>Hidden while still loading: the template is dropped when it arrives.</summary>
    public bool isHide;

    public PanelInfo(Action<T>? callBack) => this.callBack = callBack;

    public override BasePanel? Made => isHide ? null : panel;
}
