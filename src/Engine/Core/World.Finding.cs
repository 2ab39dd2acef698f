/*
 * Lookups walk the world's lists in creation order, so where one result is returned the earliest
 * match wins. Destroyed things are skipped, but one only queued by Destroy is still found until
 * the destroys are processed at the end of the frame.
 */
namespace Deckhand.Engine;

// Finding objects and components: by type, name and tag, and the main camera.
public sealed partial class World
{
    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._destroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public GameObject? FindByName(string n) => _objects.FirstOrDefault(o => !o._destroyed && o.name == n && o.activeInHierarchy);
    public GameObject? FindWithTag(string t) => _objects.FirstOrDefault(o => !o._destroyed && o.tag == t && o.activeInHierarchy);
    public List<GameObject> FindAllWithTag(string t) => _objects.Where(o => !o._destroyed && o.tag == t && o.activeInHierarchy).ToList();

    internal Camera? FindMainCamera()
    {
        Camera? first = null;
        foreach (var cam in _cameras)
        {
            if (cam._destroyed || !cam.isActiveAndEnabled) continue;
            // The tag beats creation order: with an untagged camera A before a tagged B, B is
            // returned. A is the answer only when no enabled, active camera carries the tag.
            if (cam.CompareTag("MainCamera")) return cam;
            first ??= cam;
        }
        return first;
    }
}
