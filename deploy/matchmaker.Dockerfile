# The match-making service. Build from the repository root:
#   docker build -f deploy/matchmaker.Dockerfile -t vandra/matchmaker:0.1.0 .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Vandra.Matchmaker/Vandra.Matchmaker.csproj -c Release -o /out --nologo

FROM mcr.microsoft.com/dotnet/aspnet:10.0
WORKDIR /app
COPY --from=build /out .
RUN useradd --system --uid 10001 vandra
USER vandra
EXPOSE 7780/tcp
ENTRYPOINT ["dotnet", "Vandra.Matchmaker.dll", "--environment", "Production"]
CMD ["--urls", "http://0.0.0.0:7780", "--store", "redis://vandra-redis:6379"]
