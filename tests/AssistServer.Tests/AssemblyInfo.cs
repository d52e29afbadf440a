// Servers, sockets and temporary databases: one test at a time keeps failures readable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
