using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.UI;

/// <summary>
/// Owns the interface root (camera, canvas with its four layers, input dispatcher; all kept across scene
/// changes) and one panel per panel class, loaded from the bundle "ui" under the class name on first
/// show and afterwards only shown and hidden. Entries are keyed by the panel class's name.
/// </summary>
public sealed class UIMgr : BaseManager<UIMgr>
{
    public const string PanelBundle = "ui";
    public const string CameraPath = "UI/UICamera";
    public const string CanvasPath = "UI/Canvas";
    public const string EventSystemPath = "UI/EventSystem";

    private readonly UIRootCamera? uiCamera;
    private readonly UiCanvas uiCanvas;
    private readonly UIEventSystem? uiEventSystem;
    private readonly SceneObject bottomLayer;
    private readonly SceneObject middleLayer;
    private readonly SceneObject topLayer;
    private readonly SceneObject systemLayer;
    private readonly Dictionary<string, BasePanelInfo> panelDic = new(StringComparer.Ordinal);

    private UIMgr()
    {
        var cameraObj = MakeRoot(CameraPath);
        uiCamera = cameraObj?.GetComponent<UIRootCamera>();

        // Panels cannot live without a canvas: a missing or broken canvas template (already logged)
        // gets a bare canvas, which makes its own layer containers.
        var canvasObj = MakeRoot(CanvasPath) ?? new SceneObject(Runtime.World, "Canvas");
        uiCanvas = canvasObj.GetComponent<UiCanvas>() ?? canvasObj.AddComponent<UiCanvas>();
        canvasObj.KeepAcrossScenes();
        bottomLayer = uiCanvas.GetLayer((int)E_UILayer.Bottom)!;
        middleLayer = uiCanvas.GetLayer((int)E_UILayer.Middle)!;
        topLayer = uiCanvas.GetLayer((int)E_UILayer.Top)!;
        systemLayer = uiCanvas.GetLayer((int)E_UILayer.System)!;

        var eventObj = MakeRoot(EventSystemPath);
        uiEventSystem = eventObj?.GetComponent<UIEventSystem>();
        canvasObj.AddComponent<PanelKeys>();
    }

    /// <summary>The root canvas.</summary>
    public UiCanvas Canvas => uiCanvas;

    /// <summary>The root camera marker, when its template carried one.</summary>
    public UIRootCamera? UICamera => uiCamera;

    /// <summary>The root input dispatcher marker, when its template carried one.</summary>
    public UIEventSystem? EventSystem => uiEventSystem;

    /// <summary>
    /// The panels on screen, the one in front first: a higher layer before a lower one, and within a layer
    /// the one shown over the others (the later child of its layer) first.
    /// </summary>
    public void ShownPanels(List<BasePanel> into)
    {
        into.Clear();
        foreach (var entry in panelDic.Values)
        {
            if (entry.Made is { IsDestroyed: false } panel && panel.Owner.ActiveInHierarchy)
            {
                into.Add(panel);
            }
        }

        into.Sort(static (a, b) => Front(b).CompareTo(Front(a)));
    }

    /// <summary>Attaches <paramref name="callBack"/> for pointer events of <paramref name="type"/> to a widget, adding its trigger holder when it has none.</summary>
    public static void AddCustomEventListener(Component control, PointerEventKind type, Action<PointerInfo> callBack)
    {
        var trigger = control.Owner.GetComponent<PointerTrigger>() ?? control.Owner.AddComponent<PointerTrigger>();
        trigger.Add(type, callBack);
    }

    /// <summary>The container of <paramref name="layer"/>; null for a value outside the four layers.</summary>
    public SceneObject? GetLayerFather(E_UILayer layer) => layer switch
    {
        E_UILayer.Bottom => bottomLayer,
        E_UILayer.Middle => middleLayer,
        E_UILayer.Top => topLayer,
        E_UILayer.System => systemLayer,
        _ => null,
    };

    /// <summary>
    /// Shows panel <typeparamref name="T"/>, loading it first if need be, and runs <paramref name="callBack"/>
    /// with it once it exists (after its <see cref="BasePanel.ShowMe"/>). The layer counts only when the
    /// panel is made; an existing panel stays on its layer.
    /// </summary>
    public void ShowPanel<T>(E_UILayer layer = E_UILayer.Middle, Action<T>? callBack = null, bool isSync = false)
        where T : BasePanel, new()
    {
        var panelName = typeof(T).Name;
        if (!panelDic.TryGetValue(panelName, out var entry))
        {
            var made = new PanelInfo<T>(callBack);
            panelDic.Add(panelName, made);
            ABResMgr.Instance.LoadResAsync<Template>(PanelBundle, panelName, template => PanelLoaded(panelName, made, layer, template), isSync);
            return;
        }

        var info = (PanelInfo<T>)entry;
        if (info.panel is null)
        {
            info.isHide = false;
            if (callBack is not null)
            {
                info.callBack += callBack;
            }

            return;
        }

        if (!info.panel.Owner.ActiveSelf)
        {
            info.panel.Owner.SetActive(true);
        }

        info.panel.ShowMe();
        callBack?.Invoke(info.panel);
    }

    /// <summary>
    /// Hides panel <typeparamref name="T"/> (its <see cref="BasePanel.HideMe"/>, then off); with
    /// <paramref name="isDestory"/> it is destroyed and forgotten. A panel still loading is dropped when it arrives.
    /// </summary>
    public void HidePanel<T>(bool isDestory = false)
        where T : BasePanel
    {
        var panelName = typeof(T).Name;
        if (!panelDic.TryGetValue(panelName, out var entry))
        {
            return;
        }

        var info = (PanelInfo<T>)entry;
        if (info.panel is null)
        {
            info.callBack = null;
            info.isHide = true;
            return;
        }

        info.panel.HideMe();
        if (isDestory)
        {
            info.panel.Owner.Destroy();
            panelDic.Remove(panelName);
        }
        else
        {
            info.panel.Owner.SetActive(false);
        }
    }

    /// <summary>The panel if it has been made and is not waiting to be dropped; otherwise null.</summary>
    public T? GetPanel<T>()
        where T : BasePanel =>
        panelDic.TryGetValue(typeof(T).Name, out var entry) && entry is PanelInfo<T> { panel: not null, isHide: false } info ? info.panel : null;

    /// <summary>
    /// Runs <paramref name="callBack"/> with panel <typeparamref name="T"/>: at once when it exists (shown or
    /// hidden), after it has been shown when it is loading, and never when it was not asked for.
    /// </summary>
    public void GetPanel<T>(Action<T> callBack)
        where T : BasePanel
    {
        if (!panelDic.TryGetValue(typeof(T).Name, out var entry))
        {
            return;
        }

        var info = (PanelInfo<T>)entry;
        if (info.panel is null)
        {
            info.callBack += callBack;
        }
        else if (!info.isHide)
        {
            callBack?.Invoke(info.panel);
        }
    }

    /// <summary>How far in front a panel is drawn: its layer, then its place among the layer's children.</summary>
    private static long Front(BasePanel panel)
    {
        var obj = panel.Owner;
        var layer = obj.Parent;
        var place = 0;
        if (layer is not null)
        {
            for (var i = 0; i < layer.ChildCount; i++)
            {
                if (layer.GetChild(i) == obj)
                {
                    place = i;
                    break;
                }
            }
        }

        var layerIndex = layer?.Parent is { } canvas ? IndexIn(canvas, layer) : 0;
        return ((long)layerIndex << 32) | (uint)place;
    }

    private static int IndexIn(SceneObject parent, SceneObject child)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) == child)
            {
                return i;
            }
        }

        return 0;
    }

    private static SceneObject? MakeRoot(string path)
    {
        var template = ResMgr.Instance.Load<Template>(path);
        if (template is null)
        {
            return null;
        }

        var obj = Runtime.World.Instantiate(template);
        obj.KeepAcrossScenes();
        return obj;
    }

    private void PanelLoaded<T>(string panelName, PanelInfo<T> info, E_UILayer layer, Template? template)
        where T : BasePanel, new()
    {
        if (!panelDic.TryGetValue(panelName, out var current) || current != info)
        {
            return;
        }

        if (info.isHide)
        {
            panelDic.Remove(panelName);
            return;
        }

        if (template is null)
        {
            // The loader has logged what is missing. Forgetting the entry lets a later request try again
            // instead of waiting for a load that will never come.
            panelDic.Remove(panelName);
            return;
        }

        var parent = GetLayerFather(layer) ?? middleLayer;
        var obj = Runtime.World.Instantiate(template, parent, keepWorldPlacement: false);
        var panel = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        panel.ShowMe();

        // Stored before the waiting callbacks run, so that a callback asking for the panel again gets it.
        var waiting = info.callBack;
        info.callBack = null;
        info.panel = panel;
        if (waiting is null)
        {
            return;
        }

        foreach (var call in waiting.GetInvocationList())
        {
            try
            {
                ((Action<T>)call)(panel);
            }
            catch (Exception e)
            {
                Log.Error($"面板 {panelName} 的回调出错: {e.Message}", e);
            }
        }
    }
}
