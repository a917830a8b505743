using Vantella.Platform.Engine;

namespace Vantella.Core
{
    /// <summary>The objects kept alive across scene changes.</summary>
    public static class DontDestroyOnLoadManager
    {
        private static readonly List<GameObject> _objects = new List<GameObject>();

        static DontDestroyOnLoadManager()
        {
            // a new run of the engine starts without the objects of the last one
            EngineLoop.OnReset += () => _objects.Clear();
        }

        /// <summary>Marks the object to survive scene changes and remembers it.</summary>
        public static void DontDestroyOnLoad(GameObject target)
        {
            EngineObject.DontDestroyOnLoad(target);
            _objects.Add(target);
        }

        public static int Count() => _objects.Count;

        /// <summary>Destroys the remembered objects that still exist, last registered first, and forgets them all.</summary>
        public static void DestroyAll()
        {
            Logger.Log("DontDestroyOnLoadManager DestroyAll() ", false);
            _objects.Reverse();
            foreach (var target in _objects)
            {
                if (!target) continue;
                Logger.Log("DontDestroyOnLoadManager destroy " + target.name, false);
                EngineObject.Destroy(target);
            }
            _objects.Clear();
        }
    }

    /// <summary>Keeps its object alive across scene changes.</summary>
    public class DontDestroy : Component
    {
        protected override void Awake()
        {
            DontDestroyOnLoadManager.DontDestroyOnLoad(gameObject);
        }
    }

    /// <summary>A scene component with one static instance; a second one destroys its own object.</summary>
    public class Singleton<T> : Component where T : Component
    {
        private static T? instance;

        public static T? Instance
        {
            get
            {
                if (instance == null || !instance)
                {
                    Logger.LogError("Instance of type " + typeof(T).FullName + " has not been created!", true);
                    return null;
                }
                return instance;
            }
        }

        protected override void Awake()
        {
            if (instance == null || !instance)
            {
                instance = this as T;
                EngineObject.DontDestroyOnLoad(gameObject);
            }
            else if (!ReferenceEquals(instance, this))
            {
                EngineObject.Destroy(gameObject);
            }
        }
    }
}
