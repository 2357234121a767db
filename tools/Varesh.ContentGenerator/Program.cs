using Varesh.ContentGenerator;

return Generator.Run(args);
