using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Pool;

namespace Maodie.Game.游戏逻辑.游戏物体.钥匙;

/// <summary>A floating "+n" over the battlefield where cotton swabs were won; it rises and is gone after 2 s.</summary>
public sealed class KeyObject : Component, IFrameUpdate
{
    public const float LifeTime = 2f;

    public TextRenderer? tmp;
    public float speed;

    public void ChangeKeyNum(int num)
    {
        if (tmp is not null)
        {
            tmp.text = "+" + num.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Update()
    {
        Owner.Position += new Vector3(0f, speed * World.Clock.DeltaTime, 0f);
    }

    public void Push2Pool() => PoolMgr.Instance.PushObj(Owner);

    protected override void OnCreated()
    {
        tmp ??= GetComponent<TextRenderer>();
    }

    protected override void OnEnabled()
    {
        ScheduleCall(nameof(Push2Pool), LifeTime);
    }

    protected override void OnDisabled()
    {
        // Taken out again early (a pool at its bound), the label starts a fresh 2 s.
        CancelCall(nameof(Push2Pool));
    }
}
