public static class MathExtentions
{
    /// <summary>
    /// Wraps <paramref name="value"/> into [min, max] by whole range widths: 6 in [0, 4] gives 1, -1 gives 4.
    /// An empty or reversed range has nothing to wrap into and gives <paramref name="minValue"/>.
    /// </summary>
    public static int Repeat(int value, int minValue, int maxValue)
    {
        long width = (long)maxValue - minValue + 1;
        if (width <= 0) return minValue;
        if (value >= minValue && value <= maxValue) return value;
        long offset = ((long)value - minValue) % width;
        if (offset < 0) offset += width;
        return (int)(minValue + offset);
    }

    public static float Abs(float value) => MathF.Abs(value);

    /// <summary>Above 1 gives 1, then below 0 gives 0.</summary>
    public static float Clamp(float value)
    {
        if (value > 1f) value = 1f;
        if (value < 0f) value = 0f;
        return value;
    }

    /// <summary>The upper bound is tested first, so with min above max the result is min.</summary>
    public static float Clamp(float value, float minValue, float maxValue)
    {
        if (value > maxValue) value = maxValue;
        if (value < minValue) value = minValue;
        return value;
    }

    public static float AbsClamp(float value) => MathF.Min(MathF.Abs(value), 1f);

    /// <summary>Nearest whole number, halves to the even neighbour.</summary>
    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}

public static class OtherExtentions
{
    /// <summary>Switches the component's object on or off; nothing when the object is gone.</summary>
    public static void SetActive(this Component? component, bool value)
    {
        if (component == null) return;
        var go = component!.GameObject;
        if (go == null) return;
        go.SetActive(value);
    }
}

public static class VectorExtentions
{
    public static Vector3 ZeroHeight(this Vector3 v) => new(v.X, 0f, v.Z);
}

public static partial class TransformExtensions
{
    /// <summary>True when <paramref name="parent"/> is the parent of <paramref name="tr"/> or any further ancestor.</summary>
    public static bool CheckParent(this Transform tr, Transform parent)
    {
        for (var p = tr.Parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, parent)) return true;
        return false;
    }

    /// <summary>The component of the highest ancestor that has one; the transform itself is not examined.</summary>
    public static T? GetTopmostParentComponent<T>(this Transform tr) where T : class
    {
        T? found = null;
        for (var p = tr.Parent; p != null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c is not null) found = c;
        }
        return found;
    }
}

public static class ArrayExtentions
{
    /// <summary>A new array one longer, the item last; an absent array gives a one-element array.</summary>
    public static T[] Add<T>(this T[]? array, T item)
    {
        if (array is null || array.Length == 0) return [item];
        var result = new T[array.Length + 1];
        Array.Copy(array, result, array.Length);
        result[^1] = item;
        return result;
    }
}

public static class MaskExtentions
{
    /// <summary>Whether bit number <paramref name="layer"/> (taken modulo 32) of the mask is set.</summary>
    public static bool LayerInMask(this LayerMask mask, int layer) => (mask.Value & (1 << (layer & 31))) != 0;
}

public static partial class TransformExtensions
{
    /// <summary>Sets the vertical component of the anchored position, keeping the horizontal one.</summary>
    public static void SetAnchoredY(this RectTransform rect, float y)
        => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
}
