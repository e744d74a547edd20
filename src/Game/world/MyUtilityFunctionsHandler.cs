using RouteRunner.Engine.Core;

namespace RouteRunner.Game.World;

/// <summary>Shared scene helpers.</summary>
public class MyUtilityFunctionsHandler
{
    /// <summary>
    /// The direct children of <paramref name="getChildsOfObj"/>, in order. Without
    /// <paramref name="includeInActive"/> only children whose own active flag is set are listed; they
    /// fill the first slots and the rest stay empty, so the array is always as long as the child count.
    /// </summary>
    public static GameObject[] GetAllChildObjects(GameObject getChildsOfObj, bool includeInActive)
    {
        var t = getChildsOfObj.transform;
        var result = new GameObject[t.childCount];
        int next = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (includeInActive || child.activeSelf) result[next++] = child;
        }
        return result;
    }
}
