using System.Runtime.InteropServices;

namespace Maodie.Engine.Scene;

/// <summary>
/// Finding an object in a list by reference. <c>List.Contains</c>, <c>IndexOf</c> and <c>Remove</c> compare
/// entries of a class without its own equality through a call of <c>Equals</c> each; for the scene objects and
/// components kept in lists (children and roots, pools' objects in use, sounds playing) the answer is the same,
/// and such lists run to dozens or hundreds.
/// </summary>
public static class ReferenceSearch
{
    /// <summary>The first place of <paramref name="item"/> in <paramref name="list"/>, or -1, as <c>IndexOf</c> gives it.</summary>
    public static int IndexOfReference<T>(this List<T> list, T item)
        where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The last place of <paramref name="item"/> in <paramref name="list"/>, or -1, as <c>LastIndexOf</c> gives it.</summary>
    public static int LastIndexOfReference<T>(this List<T> list, T item)
        where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(items[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Takes the first entry of <paramref name="item"/> out, as <c>Remove</c> does; false when it is not listed.</summary>
    public static bool RemoveReference<T>(this List<T> list, T item)
        where T : class
    {
        var i = list.IndexOfReference(item);
        if (i < 0)
        {
            return false;
        }

        list.RemoveAt(i);
        return true;
    }
}
