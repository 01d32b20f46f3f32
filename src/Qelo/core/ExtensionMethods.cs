namespace Qelo;

/// <summary>Pickers over sequences (choosing and cycling entries) and a guard for optional tasks.</summary>
public static class ExtensionMethods
{
    /// <summary>The first item; none (the empty value) when there is no sequence or it is empty.</summary>
    public static T? FirstOrNull<T>(this IEnumerable<T>? items)
    {
        if (items == null) return default;
        foreach (var item in items) return item;
        return default;
    }

    /// <summary>The first item that matches, else the first item.</summary>
    public static T? FirstMatchOrFirst<T>(this IEnumerable<T>? items, Func<T, bool>? match)
    {
        if (items == null || match == null) return items.FirstOrNull();
        bool any = false;
        T? first = default;
        foreach (var item in items)
        {
            if (match(item)) return item;
            if (!any) (any, first) = (true, item);
        }
        return first;
    }

    /// <summary>The item after the first match, wrapping to the first item; the first item when nothing matches.</summary>
    public static T? AfterMatchOrFirst<T>(this IEnumerable<T>? items, Func<T, bool>? match)
    {
        if (items == null || match == null) return items.FirstOrNull();
        bool any = false;
        bool matched = false;
        T? first = default;
        foreach (var item in items)
        {
            if (matched) return item;
            if (!any) (any, first) = (true, item);
            matched = match(item);
        }
        return first;
    }

    /// <summary>The task, or a completed one when there is none.</summary>
    public static Task AsTask(this Task? task) => task ?? Task.CompletedTask;
}
