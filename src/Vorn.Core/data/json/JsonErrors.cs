namespace rapidjson;

/// <summary>The text or bytes given to a parse are not one JSON document.</summary>
public sealed class DocumentParseError : Exception
{
    public DocumentParseError() { }
}

/// <summary>A handle was used after its document was disposed.</summary>
public sealed class AlreadyDisposedDocumentError : Exception
{
    public AlreadyDisposedDocumentError() { }
}

/// <summary>A JSON Pointer whose text is malformed; the message is the pointer text.</summary>
public sealed class InvalidPointerError : Exception
{
    public InvalidPointerError(string pointer) : base(pointer) { }
}
