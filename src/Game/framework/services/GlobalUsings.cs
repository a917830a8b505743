// The game's provider interface shares its name with System.IServiceProvider, which the implicit usings
// bring in; inside the game the name always means the registry's provider.
global using IServiceProvider = Zentaro.Tamboro.Service.IServiceProvider;
