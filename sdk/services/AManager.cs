using System.Collections;
using Nubiro.Core;
using Nubiro.Core.JsonTools;
using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Sdk.BusinessLogicLayer;

/// <summary>Base of the domain managers: plain singletons created on first use and never freed.</summary>
public abstract class AManager<T> where T : AManager<T>, new()
{
    private static T? _instance;
    private static readonly object Gate = new();

    protected readonly JsonHelper helper = new();

    public static T Instance
    {
        get
        {
            var inst = Volatile.Read(ref _instance);
            if (inst is not null) return inst;
            lock (Gate)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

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
