namespace Nubiro.Sdk.Util;

public static class NubiroJsonHelper
{
    /// <summary>Reads JSON into a new record of the given object's type with the exact-name mapper.</summary>
    public static T GetObjectFromJson<T>(T genericObject, string jsonData) where T : class =>
        Core.Mappers.Exact<T>(jsonData);
}
