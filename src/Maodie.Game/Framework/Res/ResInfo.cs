namespace Maodie.Game.Framework.Res;

/// <summary>A cached resource record for assets of type <typeparamref name="T"/>.</summary>
public sealed class ResInfo<T> : ResInfoBase
    where T : class
{
    public T? asset;

    public override object? Asset
    {
        get => asset;
        set => asset = value as T;
    }
}
