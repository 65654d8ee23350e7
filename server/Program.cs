using Demolition.Server;

StatServer.Build(args).Run();
