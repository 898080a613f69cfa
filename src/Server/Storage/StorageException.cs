namespace Mosswick.Server.Storage;

/// <summary>The database could not be opened or migrated: a one-line reason for the operator.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);
