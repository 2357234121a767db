global using System.Numerics;
global using Varesh.Runtime.Scenes;
global using Varesh.Runtime.Tests.Support;
global using Varesh.Runtime.UI.Elements;
global using Varesh.Runtime.UI.Layout;
