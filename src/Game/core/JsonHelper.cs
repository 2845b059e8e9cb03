namespace Motorworld.Core;

/// <summary>Reads and writes an array as a JSON object with the single key "Items".</summary>
public static class JsonHelper
{
    /// <summary>The <c>Items</c> array of a text of the form {"Items":[...]}; empty when the key is absent.</summary>
    public static T[] FromJson<T>(string json) => JsonRecord.FromJson<Wrapper<T>>(json).Items ?? [];

    /// <summary>The array as {"Items":[...]} without whitespace.</summary>
    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) => JsonRecord.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }
}
