global using Varesh.App.Catalogue;
global using Varesh.App.Shell;
global using Varesh.App.Store;
global using Varesh.App.Tests.Support;
global using Varesh.Runtime.UI.Elements;
