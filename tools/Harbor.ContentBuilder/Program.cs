// The content builder's commands ("build", "update") arrive with the content pipeline.
Console.Error.WriteLine("usage: harbor-content build SOURCE_DIR --out OUT_DIR | update OLD_OUT NEW_OUT --out SET_DIR --base-url URL");
Console.Error.WriteLine("harbor-content: no command is available in this version");
return 1;
