namespace Tavlo.Wire;

// The protocol's records keep the JSON names as field names, and their declaration order is the order in which
// they are written: the game reads and writes them with IncludeFields and no naming policy, the server's
// source-generated contexts with IncludeFields. Keep both names and order when editing.

/// <summary>Every reply of the server has this shape; <c>code</c> 0 is success, and a body without it counts as 0.</summary>
public sealed class ApiEnvelope<T>
{
    public int code;
    public string? message;
    public T? data;
}
