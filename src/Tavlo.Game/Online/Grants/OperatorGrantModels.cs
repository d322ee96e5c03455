// The operator grants' wire records live in src/Tavlo.Wire (GrantRecords.cs), shared with the server.
