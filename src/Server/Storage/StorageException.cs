namespace Mosswick.Server.Storage;

/// <summary>The database could not be opened or migrated: a one-line reason for the operator.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The database was migrated by a newer server; this one would misread it.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database's schema is version {found}, newer than this mosswick-server knows ({known}): run the newer server or restore a backup");
