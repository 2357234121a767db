global using System.Net;
global using Varesh.Server.Tests.Support;
