// The arguments after `dunmere server`, as `dunmere server --help` lists them.
return await Dunmere.Backend.BackendHttpServer.RunAsync(args).ConfigureAwait(false);
