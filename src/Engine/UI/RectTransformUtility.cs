namespace Varn.Engine;

/// <summary>
/// Conversions between screen points and rect transforms. The camera is the one that shows the UI (the
/// canvas's <see cref="Canvas.EventCamera"/>); pass null for overlay canvases, whose world units are screen
/// pixels (origin bottom-left, y up).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: from the camera, or straight into the screen (+z) for null.</summary>
    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint)
    {
        if (camera is not null) return camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        return new Ray(new Vector3(screenPoint.x, screenPoint.y, -100f), Vector3.forward);
    }

    /// <summary>Where the screen point meets the plane of <paramref name="rect"/>, in world space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull((object?)rect);
        rect.Refresh();
        Vector3 normal = rect.Rotation * Vector3.back;
        Vector3 origin = rect.Position;
        if (camera is null)
        {
            // The line x, y fixed along z: solve the plane equation for z.
            if (MathF.Abs(normal.z) < 1e-6f)
            {
                worldPoint = default;
                return false;
            }
            float z = origin.z - (normal.x * (screenPoint.x - origin.x) + normal.y * (screenPoint.y - origin.y)) / normal.z;
            worldPoint = new Vector3(screenPoint.x, screenPoint.y, z);
            return true;
        }
        Ray ray = camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var plane = new Plane(normal, origin);
        float vdot = Vector3.Dot(ray.direction, plane.normal);
        if (MathF.Abs(vdot) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }
        float enter = -(Vector3.Dot(ray.origin, plane.normal) + plane.distance) / vdot;
        worldPoint = ray.GetPoint(enter);
        return true;
    }

    /// <summary>The screen point in the local space of <paramref name="rect"/> (on its plane); false when the ray misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world))
        {
            localPoint = default;
            return false;
        }
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>Whether the screen point lies over the rect (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local)) return false;
        Rect r = rect.Rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>The screen point of a world point: through the camera, or its x and y for null (overlay space).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null) return new Vector2(worldPoint.x, worldPoint.y);
        Vector3 s = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(s.x, s.y);
    }
}
