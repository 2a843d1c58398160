using Maodie.Engine.Diagnostics;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Pool;

/// <summary>
/// The scene objects of one pool key: those parked (switched off, the last parked first out) and
/// those handed out (oldest first), and the bound on how many the pool makes.
/// </summary>
public sealed class PoolData
{
    public readonly Stack<SceneObject> dataStack = new();

    /// <summary>Objects in use, in the order they were last handed out.</summary>
    public readonly List<SceneObject> usedList = [];

    /// <summary>How many objects the pool makes at most; see <see cref="PoolMgr.RaiseBound"/>.</summary>
    public int maxNum;

    /// <summary>Parent of the parked objects, under the pool root; null while the layout is off.</summary>
    public readonly SceneObject? rootObj;

    public PoolData(SceneObject? root, string name, SceneObject usedObj)
    {
        if (PoolMgr.isOpenLayout)
        {
            rootObj = new SceneObject(usedObj.World, name);
            rootObj.SetParent(root);
        }

        usedList.Add(usedObj);
        var poolObj = usedObj.GetComponent<PoolObj>();
        if (poolObj is null)
        {
            Log.Error("请为使用缓存池功能的预设体对象挂载PoolObj脚本 用于设置数量上限");
        }
        else
        {
            maxNum = poolObj.maxNum;
        }
    }

    /// <summary>Parked objects.</summary>
    public int Count => dataStack.Count;

    /// <summary>Objects handed out and not returned.</summary>
    public int UsedCount => usedList.Count;

    /// <summary>True while the pool may still make another object.</summary>
    public bool NeedCreate => usedList.Count < maxNum;

    /// <summary>
    /// A parked object if there is one, else the object handed out longest ago (its previous user
    /// still holds it). The object comes back switched on and without a parent.
    /// </summary>
    public SceneObject Pop()
    {
        SceneObject obj;
        if (dataStack.Count > 0)
        {
            obj = dataStack.Pop();
            usedList.Add(obj);
        }
        else
        {
            obj = usedList[0];
            usedList.RemoveAt(0);
            usedList.Add(obj);
        }

        // A new use: whoever still holds the object from its last use (a shot, a target) must let it go.
        obj.BeginLife();
        obj.SetActive(true);
        if (PoolMgr.isOpenLayout)
        {
            obj.SetParent(null);
        }

        return obj;
    }

    /// <summary>Switches the object off and parks it. An object already parked stays parked once.</summary>
    public void Push(SceneObject obj)
    {
        // Only an object that is not in use can be parked already, so the search of the stack
        // stays off the common path.
        if (!usedList.RemoveReference(obj) && dataStack.Contains(obj))
        {
            return;
        }

        obj.SetActive(false);
        if (PoolMgr.isOpenLayout)
        {
            obj.SetParent(rootObj);
        }

        dataStack.Push(obj);
    }
}
