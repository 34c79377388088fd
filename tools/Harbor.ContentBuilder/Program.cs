return Harbor.ContentBuilder.BuilderCli.Run(args, Console.Out, Console.Error);
