using System.Collections;
using Nubiro.Core;
using Nubiro.Core.JsonTools;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Sdk.BusinessLogicLayer;

/// <summary>Base of the domain managers: plain singletons, one per engine runtime, created on first use and kept while it runs.</summary>
public abstract class AManager<T> where T : AManager<T>, new()
{
    private sealed class Slot
    {
        private readonly object _gate = new();
        private T? _instance;

        public T Get()
        {
            var inst = Volatile.Read(ref _instance);
            if (inst is not null) return inst;
            lock (_gate) return _instance ??= new T();
        }
    }

    protected readonly JsonHelper helper = new();

    /// <summary>The current runtime's manager. A worker thread sees the runtime of the thread that started it.</summary>
    public static T Instance => EngineRuntime.Current.Local<Slot>().Get();

    /// <summary>Kept for older callers; stores nothing.</summary>
    public void Save(object? item, bool updateexisting) { }

    /// <summary>Builds the older API's address for an action and starts the request.</summary>
    public HttpOperation ExecuteRequest(string action, Hashtable? requestBody, string? url, bool post)
    {
        Log.Error("GetConnectivity 3");
        var address = string.IsNullOrEmpty(url) ? Backend.NubiroBackendAddress + "/" + action : url;
        return Backend.Query(address, requestBody, post);
    }
}
